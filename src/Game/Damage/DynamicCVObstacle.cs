using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Damage;

/// <summary>
/// A barricade of two halves with three states. Here the states, the level actions and the icons; the halves'
/// animations and the navigation links they gate come with the world objects, so a command takes effect at once.
/// </summary>
public class DynamicCVObstacle : Behaviour
{
    public enum E_State
    {
        Closed = 0,
        FullyOpen = 1,
        OpenForAI = 2,
    }

    public E_State m_InitState;

    [NonSerialized] public E_State m_ActualState;
    [NonSerialized] public readonly List<GameObject> m_Icons = new();

    private void Awake()
    {
        m_ActualState = m_InitState;
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.name == "Icon") m_Icons.Add(child.gameObject);
            else if (child.name is "UpperMesh" or "LowerMesh")
                for (var j = 0; j < child.childCount; j++)
                    if (child.GetChild(j).name == "Icon") m_Icons.Add(child.GetChild(j).gameObject);
        }
        for (var i = 0; i < m_Icons.Count; i++) m_Icons[i]._SetActiveRecursively(false);
    }

    [NESAction]
    public void FullyOpen() => m_ActualState = E_State.FullyOpen;

    [NESAction]
    public void OpenForAi() => m_ActualState = E_State.OpenForAI;

    [NESAction]
    public void Close() => m_ActualState = E_State.Closed;

    [NESAction]
    public void ShowIcons(bool show)
    {
        for (var i = 0; i < m_Icons.Count; i++) m_Icons[i]._SetActiveRecursively(show);
    }
}
