using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Cloud;

/// <summary>
/// The one client of the cloud data store. Each request is a routine on this persistent object: the body is a JSON
/// object of texts, wrapped in the request cipher (TripleDES under a key sent RSA-wrapped; kept because the service
/// expects it, the protection is HTTPS), posted with retries or sent as one GET, and its outcome lands in an
/// <see cref="AsyncOpResult"/> that the caller polls or listens to.
/// </summary>
public sealed partial class CloudServices : Behaviour
{
    public delegate void AsyncOpResDelegate(AsyncOpResult res);

    public delegate void AsyncOpResChainDelegate(AsyncOpResultChain res);

    /// <summary>The outcome of one request.</summary>
    public class AsyncOpResult
    {
        public bool m_Res;
        public bool m_Finished;
        public string? m_ResultDesc;
        public string? m_DbgId;
        public object? m_UserData;
        public string? m_Password;
        public readonly List<AsyncOpResDelegate> m_Listeners = new();

        public AsyncOpResult(string? password, AsyncOpResDelegate? listener)
        {
            m_Password = password;
            if (listener is not null) m_Listeners.Add(listener);
        }

        public void Finished()
        {
            m_Finished = true;
            foreach (var l in m_Listeners.ToArray()) l(this);
        }
    }

    public class AsyncOpResultChain
    {
        public readonly List<AsyncOpResult> m_PendingOps = new();
        public bool m_Finished;
        public AsyncOpResChainDelegate? m_Listener;

        public AsyncOpResultChain(AsyncOpResChainDelegate? listener) => m_Listener = listener;

        public void Finished()
        {
            m_Finished = true;
            m_Listener?.Invoke(this);
        }
    }

    /// <summary>A request body under construction.</summary>
    public sealed class ParamsFormatter
    {
        private readonly CloudJsonText m_Writer = new();
        private string? m_Text;

        public void AddField(string id, string? val) => m_Writer.AddField(id, val);

        public void AddField(string id, int val) => m_Writer.AddField(id, val.ToString(CultureInfo.InvariantCulture));

        public override string ToString() => m_Text ??= m_Writer.Close();

        public static ParamsFormatter CreateParamsFormatterWithAppVersion()
        {
            var f = new ParamsFormatter();
            f.AddField(PARAM_ID_APP_VERSION, AppVersion);
            return f;
        }
    }

    public struct S_ModItemInfo
    {
        public int m_GUID;
        public string m_Key;
        public string m_Val;

        public S_ModItemInfo(int guid, string key, string val)
        {
            m_GUID = guid;
            m_Key = key;
            m_Val = val;
        }
    }

    public enum E_HttpResultCode
    {
        None = 0,
        Ok = 200,
        AlreadyProcessed = 208,
        BadRequest = 400,
        Unauthorized = 401,
        Forbidden = 403,
        NotFound = 404,
        RequestTimeout = 408,
        Conflict = 409,
        ExpectationFailed = 417,
        ParameterNotUnderstood = 451,
        InternalServerError = 500,
        ServiceUnavailable = 503,
    }

    public const int NUM_DB_UPDATE_RETRIES = 5;
    public const int DB_UPDATE_RETRY_WAIT_MS = 500;
    public const float PASSWORD_UPDATE_PERIOD_SEC = 30f;
    public const int SYMMETRIC_ENC_PW_SIZE = 24;
    public const int SYMMETRIC_ENC_IV_SIZE = 8;
    public const bool IncommingTrafficEncrypted = false;
    public const string NOT_CONFIGURED = "cloud service is not configured";

    public const string PARAM_ID_APP_VERSION = "appVer";
    public const string PARAM_ID_CMD = "cmd";
    public const string PARAM_ID_USERID = "userid";
    public const string PARAM_ID_PASSWORD = "pw";
    public const string PARAM_ID_PRODUCT_ID = "prodId";
    public const string PARAM_ID_PARAM = "param";
    public const string PARAM_ID_PARAM2 = "param2";
    public const string PARAM_ID_DATA = "data";
    public const string PARAM_ID_EMAIL = "email";
    public const string PARAM_ID_GUID = "id";
    public const string PARAM_ID_KEY = "key";
    public const string PARAM_ID_VAL = "val";
    public const string PARAM_ID_SIGNATURE = "sig";

    public const string RESP_OK = "ok";
    public const string RESP_ALREADY_PROCESSED = "alreadyproc";
    public const string RESP_NOT_FOUND = "notfound";
    public const string RESP_INVALID_USERID = "invalidusr";
    public const string RESP_DB_ERROR = "dberror";
    public const string RESP_INVALID_PARAMS = "invalidparams";
    public const string RESP_INVALID_REQUEST = "invalidreq";
    public const string RESP_GENERAL_ERROR = "error";

    public const string RESPONSE_PROP_ID_MESSAGES = "messages";
    public const string RESPONSE_PROP_ID_LAST_MSG_IDX = "lastMsgIdx";
    public const string RESPONSE_PROP_ID_SERVER_CMD = "_respCmd";

    public const string PROP_ID_GENERIC_SETTINGS = "_GenericSettings";
    public const string PROP_ID_PLAYER_DATA = "_PlayerData";
    public const string PROP_ID_PROGRESS = "_Progress";
    public const string PROP_ID_FRIENDS = "_Friends";
    public const string PROP_ID_NICK_NAME = "NickName";
    public const string PROP_ID_EMAIL = "Email";
    public const string PROP_ID_I_WANT_NEWS = "IWantNews";
    public const string PROP_ID_DEFAULT_PLAYER_DATA = "_DefaultPlayerData";
    public const string PROP_ID_SHOP_ITEMS = "_ShopItems";
    public const string SECTION_ID_PARAMS = "Params";

    /// <summary>Every reply word of the service: none of them is ever a stored value.</summary>
    public static bool IsReplyWord(string? text) =>
        text is RESP_OK or RESP_ALREADY_PROCESSED or RESP_NOT_FOUND or RESP_INVALID_USERID or RESP_DB_ERROR or RESP_INVALID_PARAMS
            or RESP_INVALID_REQUEST or RESP_GENERAL_ERROR;

    private static CloudServices? ms_Instance;

    public bool m_EnableEncryption = true;
    public float m_DbgIntroducedFailureRate = -1f;

    private RSA? m_RSA;
    private readonly RandomNumberGenerator m_RndGen = RandomNumberGenerator.Create();
    private byte[] m_SymmetricEncPassword = new byte[SYMMETRIC_ENC_PW_SIZE];
    private byte[] m_SymmetricEncIV = new byte[SYMMETRIC_ENC_IV_SIZE];
    private TripleDES? m_SymmetricEnc;
    private ICryptoTransform? m_SymmetricEncEncryptor;
    private string m_SymmetricEncPasswordBase64 = "";
    private string m_SymmetricEncIVBase64 = "";
    // the key and vector above were drawn anew and the cipher and their wrapped forms not yet made from them
    private bool m_CipherStale;
    private float m_LastPasswordChangeTime = -1f;

    /// <summary>The host of the base address, from the settings ("" without one).</summary>
    public static string SERVICE_URL_BASE => Uri.TryCreate(CloudSettings.ServiceAddress ?? "", UriKind.Absolute, out var u) ? u.Host : "";

    /// <summary>The base address of every request ("" when the cloud is not configured).</summary>
    public static string m_ServletURLCurrentGame => CloudSettings.IsConfigured ? CloudSettings.ServiceAddress + "/rm" : "";

    public static string RSA_PUBLIC_KEY_AS_XML => CloudSettings.RsaPublicKeyXml ?? "";

    /// <summary>The wrapped key and vector currently in use (what a request built now carries).</summary>
    internal (string wrappedKey, string iv) CurrentKey
    {
        get
        {
            EnsureCipher();
            return (m_SymmetricEncPasswordBase64, m_SymmetricEncIVBase64);
        }
    }

    public static CloudServices GetInstance()
    {
        if (ms_Instance is not null && ms_Instance) return ms_Instance;
        var go = new GameObject("CloudServices");
        DontDestroyOnLoad(go);
        ms_Instance = go.AddComponent<CloudServices>();
        ms_Instance.InitEncryption();
        return ms_Instance;
    }

    /// <summary>The build's "major.minor.build", or "" without build information.</summary>
    public static string AppVersion
    {
        get
        {
            var info = BuildInfo.Instance;
            var v = info != null ? info.versionInfo : null;
            return v is null ? "" : v.Version();
        }
    }

    public static string CalcPasswordHash(string password) =>
        Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes((password ?? "") + CloudSettings.PasswordSalt)));

    public static byte[] CalcSHA1Hash(string text) => SHA1.HashData(Encoding.UTF8.GetBytes(text ?? ""));

    private void Update()
    {
        var now = Time.realtimeSinceStartup;
        if (m_LastPasswordChangeTime < 0f) m_LastPasswordChangeTime = now;
        if (now - m_LastPasswordChangeTime >= PASSWORD_UPDATE_PERIOD_SEC)
        {
            RefreshSymmetricEncParams();
            m_LastPasswordChangeTime = now;
        }
    }

    private void OnDestroy()
    {
        if (ReferenceEquals(ms_Instance, this)) ms_Instance = null;
        m_SymmetricEncEncryptor?.Dispose();
        m_SymmetricEnc?.Dispose();
        m_RSA?.Dispose();
    }

    public void InitEncryption()
    {
        m_RSA?.Dispose();
        m_RSA = null;
        var xml = RSA_PUBLIC_KEY_AS_XML;
        if (!string.IsNullOrEmpty(xml))
        {
            try
            {
                var rsa = RSA.Create();
                rsa.FromXmlString(xml);
                m_RSA = rsa;
            }
            catch (Exception e) when (e is CryptographicException or FormatException or System.Xml.XmlException or PlatformNotSupportedException)
            {
                Debug.LogError("CloudServices: the service's public key cannot be read (" + e.Message + ")");
            }
        }
        RefreshSymmetricEncParams();
        EnsureCipher();
    }

    /// <summary>
    /// A new key and vector, drawn now; the cipher and the wrapped key are made from them when a request next needs
    /// them, since the platform's cipher objects and the wrapping allocate and most 30-s periods send nothing.
    /// </summary>
    public void RefreshSymmetricEncParams()
    {
        do
        {
            m_RndGen.GetBytes(m_SymmetricEncPassword);
        } while (IsWeakKey(m_SymmetricEncPassword));
        m_RndGen.GetBytes(m_SymmetricEncIV);
        m_CipherStale = true;
    }

    /// <summary>
    /// The platform's weak-key rule for a two- or three-part key (a part equal to the next, parity bits aside, leaves
    /// single DES), checked in place: the platform's own check copies the key at every draw.
    /// </summary>
    internal static bool IsWeakKey(byte[] key)
    {
        if (key.Length != 16 && key.Length != 24) throw new CryptographicException("CloudServices: a key of " + key.Length + " bytes");
        var first = true;
        var second = key.Length == 24;
        for (var i = 0; i < 8; i++)
        {
            if (((key[i] ^ key[i + 8]) & 0xFE) != 0) first = false;
            if (second && ((key[i + 8] ^ key[i + 16]) & 0xFE) != 0) second = false;
        }
        return first || second;
    }

    private void EnsureCipher()
    {
        if (!m_CipherStale) return;
        m_CipherStale = false;
        var des = TripleDES.Create();
        des.Key = m_SymmetricEncPassword;
        des.IV = m_SymmetricEncIV;
        des.Mode = CipherMode.CBC;
        des.Padding = PaddingMode.PKCS7;
        m_SymmetricEncEncryptor?.Dispose();
        m_SymmetricEnc?.Dispose();
        m_SymmetricEnc = des;
        m_SymmetricEncEncryptor = des.CreateEncryptor();
        m_SymmetricEncPasswordBase64 = m_RSA is null ? "" : Convert.ToBase64String(AsymmetricEncrypt(m_SymmetricEncPassword));
        m_SymmetricEncIVBase64 = Convert.ToBase64String(m_SymmetricEncIV);
    }

    public byte[] AsymmetricEncrypt(byte[] bytes) =>
        m_RSA is null ? Array.Empty<byte>() : m_RSA.Encrypt(bytes, RSAEncryptionPadding.Pkcs1);

    public string EncryptStr(string text)
    {
        if (m_SymmetricEncEncryptor is null && !m_CipherStale) RefreshSymmetricEncParams();
        EnsureCipher();
        // A final block leaves the transform back at the key's vector, so one encryptor serves every request of a key.
        var plain = Encoding.ASCII.GetBytes(text);
        return Convert.ToBase64String(m_SymmetricEncEncryptor!.TransformFinalBlock(plain, 0, plain.Length));
    }

    /// <summary>The cipher text of a body under a given key and vector (what <see cref="EncryptStr"/> sends).</summary>
    public static string EncryptWith(byte[] key, byte[] iv, string text)
    {
        using var des = TripleDES.Create();
        des.Key = key;
        return Convert.ToBase64String(des.EncryptCbc(Encoding.ASCII.GetBytes(text), iv, PaddingMode.PKCS7));
    }

    /// <summary>A key wrapped for the service: RSA with PKCS#1 v1.5 padding, Base64.</summary>
    public static string WrapKey(RSA serviceKey, byte[] key) => Convert.ToBase64String(serviceKey.Encrypt(key, RSAEncryptionPadding.Pkcs1));

    public static string EncodeURLParam(string text) => WWW.EscapeURL(text);

    private bool Encrypting => m_EnableEncryption && m_RSA is not null;

    public string BuildURLFromParams(ParamsFormatter formatter, string cmdURL)
    {
        var body = formatter.ToString();
        var sb = new StringBuilder(cmdURL).Append("?param=");
        if (Encrypting)
        {
            EnsureCipher();
            sb.Append(EncodeURLParam(EncryptStr(body)))
              .Append("&_pw=").Append(EncodeURLParam(m_SymmetricEncPasswordBase64))
              .Append("&_iv=").Append(EncodeURLParam(m_SymmetricEncIVBase64));
        }
        else
        {
            sb.Append(EncodeURLParam(body));
        }
        return sb.ToString();
    }

    /// <summary>The posted form of a body: enciphered unless encryption is off or <paramref name="plain"/>.</summary>
    public WWWForm BuildForm(ParamsFormatter formatter, bool plain = false)
    {
        var form = new WWWForm();
        var body = formatter.ToString();
        if (!plain && Encrypting)
        {
            EnsureCipher();
            form.AddField("param", EncryptStr(body));
            form.AddField("_pw", m_SymmetricEncPasswordBase64);
            form.AddField("_iv", m_SymmetricEncIVBase64);
        }
        else
        {
            form.AddField("param", body);
        }
        return form;
    }

    public static string CommandURL(string? pathWord)
    {
        var b = m_ServletURLCurrentGame;
        return string.IsNullOrEmpty(pathWord) || b.Length == 0 ? b : b + "/" + pathWord;
    }

    private static readonly Dictionary<string, string> s_FormHeaders = new() { ["Content-Type"] = "application/x-www-form-urlencoded" };

    private static TimeSpan TransportLimit => TimeSpan.FromSeconds(CloudSettings.RequestTimeOut);

    private bool InjectFailure() => m_DbgIntroducedFailureRate > 0f && Random.value < m_DbgIntroducedFailureRate;

    /// <summary>Stands in for a failed request: a short wait as the network would take, then the failure.</summary>
    private static IEnumerator InjectedFailure(AsyncOpResult result)
    {
        yield return WaitFor.Seconds(Random.Range(0.25f, 1f));
        result.m_Res = false;
        result.m_ResultDesc = "dbgfailure";
        result.Finished();
    }

    public IEnumerator ProcessWebRequest(WWWForm form, AsyncOpResult result, int numRetries, string cmdURL)
    {
        var waitMs = DB_UPDATE_RETRY_WAIT_MS;
        if (InjectFailure())
        {
            yield return InjectedFailure(result);
            yield break;
        }
        if (numRetries <= 0)
        {
            result.m_Res = false;
            result.m_ResultDesc = null;
            result.Finished();
            yield break;
        }
        var data = form.data;
        for (var i = 0; i < numRetries; i++)
        {
            var www = new WWW(cmdURL, data, s_FormHeaders, TransportLimit);
            while (!www.isDone) yield return null;
            if (www.error is not null)
            {
                result.m_Res = false;
                result.m_ResultDesc = www.error;
                Debug.LogWarning("CloudServices: request failed: " + www.error);
                break;
            }
            result.m_Res = true;
            result.m_ResultDesc = www.text;
            if (result.m_ResultDesc is not (RESP_DB_ERROR or RESP_GENERAL_ERROR)) break;
            yield return WaitFor.Seconds(waitMs / 1000f);
            waitMs *= 2;
        }
        result.Finished();
    }

    public IEnumerator ProcessGetWebRequest(string url, AsyncOpResult result)
    {
        if (InjectFailure())
        {
            yield return InjectedFailure(result);
            yield break;
        }
        var www = new WWW(url, null, null, TransportLimit);
        while (!www.isDone) yield return null;
        if (www.error is not null)
        {
            result.m_Res = false;
            result.m_ResultDesc = www.error;
            Debug.LogWarning("CloudServices: request failed: " + www.error);
        }
        else
        {
            result.m_Res = true;
            result.m_ResultDesc = www.text;
        }
        result.Finished();
    }

    /// <summary>Fails the result at once when there is no service to talk to; true when it did.</summary>
    private static bool RefuseUnconfigured(AsyncOpResult result)
    {
        if (CloudSettings.IsConfigured) return false;
        result.m_Res = false;
        result.m_ResultDesc = NOT_CONFIGURED;
        result.Finished();
        return true;
    }

    private IEnumerator Post(string pathWord, ParamsFormatter f, AsyncOpResult result, int numRetries)
    {
        if (RefuseUnconfigured(result)) return Empty();
        return ProcessWebRequest(BuildForm(f), result, numRetries, CommandURL(pathWord));
    }

    private IEnumerator Get(string pathWord, ParamsFormatter f, AsyncOpResult result)
    {
        if (RefuseUnconfigured(result)) return Empty();
        return ProcessGetWebRequest(BuildURLFromParams(f, CommandURL(pathWord)), result);
    }

    private static IEnumerator Empty()
    {
        yield break;
    }

    private AsyncOpResult Run(AsyncOpResult result, IEnumerator routine)
    {
        StartCoroutine(routine);
        return result;
    }

    private static ParamsFormatter Body(string cmd)
    {
        var f = ParamsFormatter.CreateParamsFormatterWithAppVersion();
        f.AddField(PARAM_ID_CMD, cmd);
        return f;
    }

    /// <summary>The request hash of a text's bytes as signed decimal text.</summary>
    public static string SecretHashText(byte[] bytes) => SecretHash.Hash(bytes).ToString(CultureInfo.InvariantCulture);

    public static string ResetHashFor(string userId) => SecretHashText(Encoding.UTF8.GetBytes(Convert.ToBase64String(CalcSHA1Hash(userId))));
}
