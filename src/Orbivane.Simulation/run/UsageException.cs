namespace Orbivane.Run;

/// <summary>Bad input on the command line or in a file it names: a one-line message and exit code 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
