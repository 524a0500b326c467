namespace Rotmarch.Game.Hud;

/// <summary>
/// A developer overlay on a camera: the spawn director's combat intensities as a bar graph in a corner of the screen,
/// drawn with immediate lines after the camera has rendered.
/// </summary>
public class HudDebugSpawnDirector : Behaviour
{
    public Material? Mat;
    public float StartLeft;
    public float StartDown;
    public float Width = 0.2f;
    public float Height = 0.1f;
    [NonSerialized] public readonly List<float> Values = new();
    public int MaxValues = 100;
    [NonSerialized] public Vector3 StartPos;
    [NonSerialized] public float Step;

    public static HudDebugSpawnDirector? Instance;

    public static readonly Color HighColor = new(1f, 0f, 0f, 1f);
    public static readonly Color LowColor = new(0f, 1f, 0f, 1f);
    public static readonly Color MidColor = new(1f, 1f, 1f, 1f);

    private void Awake() => Instance = this;

    private void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void Start()
    {
        StartPos = new Vector3(StartLeft, StartDown, 0f);
        Step = MaxValues > 0 ? Width / MaxValues : 0f;
    }

    public void AddIntensity(float intensity)
    {
        if (MaxValues <= 0) return;
        if (Values.Count >= MaxValues) Values.RemoveAt(0);
        Values.Add(intensity);
    }

    /// <summary>The colour of a bar of value v.</summary>
    public static Color BarColor(float v) => v > 0.8f ? HighColor : v < 0.2f ? LowColor : MidColor;

    /// <summary>The bottom and top of the i-th bar (from 1) in the 0..1 screen space.</summary>
    public (Vector3 From, Vector3 To) Bar(int i, float v) =>
        (new Vector3(StartPos.X + Step * i, StartPos.Y, 0f), new Vector3(StartPos.X + Step * i, StartPos.Y + v * Height, 0f));

    private void OnPostRender()
    {
        if (Mat is null)
        {
            Debug.LogError("Please Assign a material on the inspector");
            return;
        }
        GL.PushMatrix();
        Mat.SetPass(0);
        GL.LoadOrtho();
        DrawBorder();
        DrawGraph();
        GL.PopMatrix();
    }

    public void DrawBorder()
    {
        GL.Begin(GL.LINES);
        GL.Color(HighColor);
        GL.Vertex3(StartPos.X, StartPos.Y + Height, 0f);
        GL.Vertex3(StartPos.X, StartPos.Y, 0f);
        GL.Vertex3(StartPos.X, StartPos.Y, 0f);
        GL.Vertex3(StartPos.X + Width, StartPos.Y, 0f);
        GL.End();
    }

    public void DrawGraph()
    {
        GL.Begin(GL.LINES);
        for (var i = 0; i < Values.Count; i++)
        {
            var v = Values[i];
            var (from, to) = Bar(i + 1, v);
            GL.Color(BarColor(v));
            GL.Vertex3(from.X, from.Y, 0f);
            GL.Vertex3(to.X, to.Y, 0f);
        }
        GL.End();
    }
}
