namespace Rotmarch.Game.Cloud;

/// <summary>
/// A developer panel that sets a product parameter or posts a product inbox message straight through the service.
/// Nothing in the game creates it; the product password is a setting of the panel, never part of a build.
/// </summary>
public sealed class CloudServiceUtils : Behaviour
{
    public string m_ProductId = "KelthornMP";
    public string m_ProductPassword = "";
    public string m_AdminPasswordHash = "";
    public string m_StrKey = "";
    public string m_StrVal = "";
    public string m_StrMsg = "";

    private void OnGUI()
    {
        GUI.Label(new Rect(20, 20, 200, 30), "ID");
        m_StrKey = GUI.TextField(new Rect(20, 60, 500, 30), m_StrKey);
        GUI.Label(new Rect(20, 100, 200, 30), "Value");
        m_StrVal = GUI.TextArea(new Rect(20, 140, 500, 90), m_StrVal);
        GUI.Label(new Rect(20, 260, 200, 30), "Message");
        m_StrMsg = GUI.TextArea(new Rect(20, 300, 500, 90), m_StrMsg);
        if (GUI.Button(new Rect(20, 420, 200, 30), "Set product param")) SetProductParam();
        if (GUI.Button(new Rect(20, 460, 200, 30), "Add product inbox message")) AddProductInboxMessage();
    }

    public CloudServices.AsyncOpResult SetProductParam() =>
        CloudServices.GetInstance().ProductSetParam(m_ProductId, m_StrKey, m_StrVal, CloudServices.CalcPasswordHash(m_ProductPassword), _ => { });

    public CloudServices.AsyncOpResult AddProductInboxMessage() =>
        CloudServices.GetInstance().ProductInboxAddMsg(m_ProductId, m_StrMsg, m_AdminPasswordHash, _ => { });
}
