namespace Rotmarch.CloudServer;

/// <summary>Delivers a mail the service composed.</summary>
public interface IMailSender
{
    void Send(string to, string subject, string body);
}

/// <summary>No mail transport: nothing is sent, and the log says only that a mail was due (never its link).</summary>
public sealed class NoMailSender : IMailSender
{
    public int Skipped;

    public void Send(string to, string subject, string body) => Interlocked.Increment(ref Skipped);
}
