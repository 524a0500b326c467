namespace Rotmarch.Game.Cloud;

/// <summary>The cloud account as the city sees it until the cloud client is in: never logged in.</summary>
public partial class CloudUser : Behaviour
{
    private static CloudUser? m_sInstance;

    public static CloudUser instance
    {
        get
        {
            if (m_sInstance is not null && m_sInstance) return m_sInstance;
            var go = new GameObject("CloudUser");
            DontDestroyOnLoad(go);
            m_sInstance = go.AddComponent<CloudUser>();
            return m_sInstance;
        }
    }

    public bool isUserAuthenticated => false;

    public bool CanAutoAuthenticate() => false;

    public void AuthenticateLocalUser() { }
}
