namespace Fernwork.Runtime.Platform;

/// <summary>The iOS keychain. There is none on Android or the desktop: every call answers false, or "" for a read.</summary>
public sealed class IosKeychain
{
    public static bool InitKeychain(string identifier) => false;

    public static bool SetKeychain(string key, string value) => false;

    public static string GetKeychain(string key) => string.Empty;

    public static bool DelKeychain(string key) => false;

    public static bool ResetKeychain() => false;
}
