namespace Fernwork.Runtime.Boot;

/// <summary>Values of the "sdkMsg" key in SDK callback messages.</summary>
public static class SdkDefine
{
    public static string LauncherInit = "LauncherInit";
    public static string GameInit = "GameInit";
    public static string InitSuccess = "InitSuccess";
    public static string InitFail = "InitFail";
}
