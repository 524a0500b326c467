using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Damage;

namespace Rotmarch.Game.Tests.Damage;

/// <summary>Builds destructible objects with their versions in place before they wake, as a level document does.</summary>
public static class Destructibles
{
    /// <summary>An object with one version per hit-point figure and a wreck after them; attack points "AttackPoint0".. at the offsets.</summary>
    public static DestructibleObject Make(string name, GameObject? parent, bool important, float[] versions, params Vector3[] attackPoints)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        go.AddComponent<AudioSource>();
        var d = go.AddComponent<DestructibleObject>();
        d.m_IsImportantObject = important;
        for (var i = 0; i <= versions.Length; i++)
        {
            var v = new GameObject(i < versions.Length ? "Version" + i : "Wreck");
            v.transform.SetParent(go.transform, false);
            d.m_Versions.Add(new DestructibleObject.Version { m_Object = v, m_Health = i < versions.Length ? versions[i] : 0f });
        }
        for (var i = 0; i < attackPoints.Length; i++)
        {
            var p = new GameObject("AttackPoint" + i);
            p.transform.SetParent(go.transform, false);
            p.transform.localPosition = attackPoints[i];
            p.AddComponent<AttackPoint>();
        }
        go.SetActive(true);
        return d;
    }
}
