namespace QuarnClient;

/// <summary>The crash-report agent of the device side; the configuration switches its exception handler on.</summary>
public static class CrashReportAgent
{
    public static bool ExceptionHandlerEnabled { get; private set; }

    public static void EnableExceptionHandler() => ExceptionHandlerEnabled = true;
}
