/*
 * Builds a list at start-up by copying the object of its first line m_NumOfLines − 1 times and
 * collecting the widgets in order. GetWidgetOnLine then answers by index, 0 being the first line,
 * with null outside the list. Without a first line the list stays empty.
 */
namespace Rotmarch.Game.Gui;

/// <summary>A list of lines: the first line and copies of it, each offset from the one before.</summary>
public class GUIBase_List : GUIBase_Callback
{
    public GUIBase_Widget? m_FirstListLine;
    public int m_NumOfLines = 1;
    public Vector2 m_LinesOffset;
    internal GUIBase_Widget? m_Widget;
    internal readonly List<GUIBase_Widget> m_Lines = new();

    public GUIBase_Widget? Widget => m_Widget;
    public int numOfLines => m_Lines.Count;

    private void Start()
    {
        m_Widget = GetComponent<GUIBase_Widget>();
        if (m_FirstListLine is null) return;
        m_Lines.Add(m_FirstListLine);
        var first = m_FirstListLine.transform;
        for (var i = 1; i < m_NumOfLines; i++)
        {
            var copy = (GameObject)Instantiate(m_FirstListLine.gameObject);
            copy.name = m_FirstListLine.gameObject.name + " [ " + i + " ]";
            var t = copy.transform;
            t.SetParent(first.parent, false);
            t.localScale = first.localScale;
            t.localPosition = first.localPosition + new Vector3(i * m_LinesOffset.X, i * m_LinesOffset.Y, 0f);
            var w = copy.GetComponent<GUIBase_Widget>();
            if (w is not null) m_Lines.Add(w);
        }
    }

    public override bool Callback(E_CallbackType type) => false;

    public GUIBase_Widget? GetWidgetOnLine(int index) => index < 0 || index >= m_Lines.Count ? null : m_Lines[index];
}
