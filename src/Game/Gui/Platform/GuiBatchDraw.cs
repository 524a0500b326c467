namespace Rotmarch.Game.Gui;

/// <summary>Joins a GUI batch to the engine's render list: its mesh in a filter, its material on a mesh renderer.</summary>
internal static class GuiBatchDraw
{
    /// <summary>Puts the filter and renderer on the batch's object; the object's layer decides which camera draws it.</summary>
    public static void Attach(GameObject go, GuiMesh mesh)
    {
        var filter = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh.engineMesh;
        var renderer = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        renderer.castShadows = false;
        renderer.receiveShadows = false;
        renderer.enabled = false;
        mesh.m_Renderer = renderer;
    }

    public static void SetMaterial(GuiMesh? mesh, GuiMaterial? material)
    {
        var renderer = mesh?.m_Renderer;
        if (renderer is null || !renderer) return;
        renderer.sharedMaterial = material?.engineMaterial;
        // Without a material the engine would draw the mesh with its default lit one.
        if (material is null) renderer.enabled = false;
    }

    /// <summary>
    /// Draws the batch only while it has a material and a shown quad, so a batch whose quads are all hidden (the fade
    /// once it cleared) costs no draw call.
    /// </summary>
    public static void Sync(GuiMesh mesh, bool hasMaterial, bool anyShown)
    {
        var renderer = mesh.m_Renderer;
        if (renderer is null) return;
        var want = hasMaterial && anyShown;
        if (renderer.enabled != want) renderer.enabled = want;
    }
}
