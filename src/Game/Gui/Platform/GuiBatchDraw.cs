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
    }

    public static void SetMaterial(GameObject go, GuiMaterial? material)
    {
        var renderer = go.GetComponent<MeshRenderer>();
        if (renderer is null) return;
        renderer.sharedMaterial = material?.engineMaterial;
        // Without a material the engine would draw the mesh with its default lit one.
        renderer.enabled = material is not null;
    }
}
