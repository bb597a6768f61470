namespace Fernwork.Engine.Platform;

public enum RuntimePlatform
{
    LinuxPlayer,
    LinuxEditor,
    Android,
    IPhonePlayer,
}

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
