namespace Plankwise.Session;

/// <summary>Process exit codes of the command line.</summary>
public static class ExitCode
{
    public const int Ok = 0;
    /// <summary>The command could not do its work: unknown scene, bad file, unreadable script.</summary>
    public const int Failure = 1;
    /// <summary>The arguments were wrong; usage went to standard error.</summary>
    public const int Usage = 2;
}
