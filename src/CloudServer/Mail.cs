namespace Rotmarch.CloudServer;

/// <summary>Delivers a mail the service composed.</summary>
public interface IMailSender
{
    void Send(string to, string subject, string body);
}

/// <summary>No mail transport: nothing is sent; only the count of mails that were due is kept.</summary>
public sealed class NoMailSender : IMailSender
{
    public int Skipped;

    public void Send(string to, string subject, string body) => Interlocked.Increment(ref Skipped);
}
