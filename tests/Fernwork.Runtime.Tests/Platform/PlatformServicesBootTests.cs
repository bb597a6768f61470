using Fernwork.Engine.Platform;
using Fernwork.Runtime.Platform;

namespace Fernwork.Runtime.Tests.Platform;

public sealed class PlatformServicesBootTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_boot_driver_attaches_location_and_sdk_and_on_phones_the_photo_channel(bool mobile)
    {
        using var host = new RuntimeTestHost(mobile);
        var android = new StandInAndroid();
        android.Activity.Answers["GetSdkName"] = "oppo";
        NativeSide.Current = android;
        try
        {
            var main = new GameObject("Main");
            var game = main.AddComponent<GameManager>();

            var services = main.GetComponents<Behaviour>().Select(b => b.GetType()).ToList();
            Assert.True(services.IndexOf(typeof(GpsManager)) > services.IndexOf(typeof(LogManager)));
            Assert.True(services.IndexOf(typeof(SdkManager)) > services.IndexOf(typeof(GpsManager)));
            Assert.Same(main.GetComponent<SdkManager>(), SdkManager.Instance);
            Assert.Same(main.GetComponent<GpsManager>(), GpsManager.Instance);
            Assert.Equal(mobile, GameObject.Find("AndroidCall")?.GetComponent<AndroidCall>() is not null);
            Assert.Equal(mobile ? "oppo" : "", game.GetChannelId());
        }
        finally
        {
            NativeSide.Current = null;
            GameManager.ChannelSource = null;
        }
    }
}
