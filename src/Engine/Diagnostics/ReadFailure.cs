namespace DoughDash.Engine.Diagnostics;

/// <summary>Why a file could not be read, in a few words for a one-line error (the runtime's own messages repeat the path).</summary>
public static class ReadFailure
{
    public static string Reason(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "no such file",
        UnauthorizedAccessException => "permission denied",
        _ => e.GetType().Name,
    };
}
