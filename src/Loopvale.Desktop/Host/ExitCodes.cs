/*
 * Tells a calling script how the run ended: zero means success by convention, and each failure has
 * its own non-zero number.
 */
namespace Loopvale.Desktop.Host;

/// <summary>The process exit codes.</summary>
internal static class ExitCodes
{
    public const int Ok = 0;
    public const int BadArguments = 1;
    public const int NotAvailable = 2;
    public const int NoWindow = 3;
    public const int ScreenshotFailed = 4;
    public const int Crashed = 5;
    public const int AutoplayFailed = 6;
}
