using System.Text.Json;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Game.Damage;

/// <summary>
/// Physics materials as content: a ".physmat" file is a JSON object with the material's friction and bounce
/// values. Level colliders and surface-material records refer to one file, so both hold the same object.
/// </summary>
public sealed class PhysicMaterialAssets : IEngineModule
{
    private static readonly Loader s_Loader = new();

    public void Boot(EngineOptions options) => Resources.AddLoader(s_Loader);

    private sealed class Loader : IResourceLoader
    {
        private static readonly string[] s_Ext = { ".physmat" };

        public IReadOnlyList<string> Extensions => s_Ext;

        public bool Produces(Type requested) => requested.IsAssignableFrom(typeof(PhysicMaterial)) && requested != typeof(EngineObject);

        public EngineObject? Load(string resourcePath, string filePath, Type requested)
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(filePath));
                var root = doc.RootElement;
                var m = new PhysicMaterial(Path.GetFileName(resourcePath));
                if (root.TryGetProperty("dynamicFriction", out var df)) m.dynamicFriction = df.GetSingle();
                if (root.TryGetProperty("staticFriction", out var sf)) m.staticFriction = sf.GetSingle();
                if (root.TryGetProperty("bounciness", out var b)) m.bounciness = b.GetSingle();
                return m;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
            {
                Debug.LogError("PhysicMaterialAssets: '" + resourcePath + "' cannot be read: " + e.Message);
                return null;
            }
        }
    }
}
