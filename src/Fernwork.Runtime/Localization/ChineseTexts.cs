namespace Fernwork.Runtime.Localization;

/// <summary>The runtime's own texts in Chinese: the default language, and where every other one falls back to.</summary>
internal static class ChineseTexts
{
    public const string Language = "zh";

    public static readonly IReadOnlyDictionary<string, string> Table = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [RuntimeText.Initialising] = "初始化中",
        [RuntimeText.Done] = "完成",
        [RuntimeText.PreloadFailed] = "预加载资源失败，请手动清理目录后重试",
        [RuntimeText.FetchingConfig] = "正在获取游戏配置",
        [RuntimeText.ConfigFailed] = "获取游戏配置失败",
        [RuntimeText.ConfigRetry] = "获取游戏配置失败，正在重试",
        [RuntimeText.ConfigNoUpdateUrl] = "游戏配置缺少更新地址，请检查配置服务器",
        [RuntimeText.FetchingRemoteVersion] = "正在获取远程版本信息",
        [RuntimeText.RemoteVersionFailed] = "获取远程版本信息失败",
        [RuntimeText.RemoteVersionRetry] = "获取远程版本信息失败，正在重试",
        [RuntimeText.FetchingUpdateScript] = "正在获取更新脚本",
        [RuntimeText.UpdateScriptFailed] = "获取更新脚本失败",

        [RuntimeText.WritingVersion] = "正在写入版本信息",
        [RuntimeText.WriteVersionFailed] = "写入版本信息失败，请手动清理目录后重试",
        [RuntimeText.RebuildingFolder] = "正在重建本地目录",
        [RuntimeText.RebuildFailed] = "重建本地目录失败，请手动清理目录后重试",
        [RuntimeText.RebuildRetry] = "重建本地目录失败，正在重试{0}",
        [RuntimeText.VersionBroken] = "版本信息异常，请清理目录后重新运行",
        [RuntimeText.VersionCommitFailed] = "版本写入失败，请手动清理目录后重试",
        [RuntimeText.DownloadCheckNetwork] = "下载补丁，请检查网络后重试",
        [RuntimeText.DownloadFailed] = "补丁下载失败，请手动清理目录后重试",
        [RuntimeText.DownloadProgress] = "补丁包大小： {0:N1}M， 下载速度： {1}KB/s",
        [RuntimeText.LocalInfoFailed] = "获取本地更新信息失败，请修复客户端后重启",
        [RuntimeText.RemoteInfoFailed] = "获取远程更新信息失败，请检查网络环境",
        [RuntimeText.VersionTooOld] = "版本过低，请重新下载新版本",
        [RuntimeText.DiskFull] = "磁盘空间不足，请清理空间后重试",

        [RuntimeText.InitialisingResources] = "正在初始化资源",
        [RuntimeText.Preloading] = "正在预加载资源{0}/{1}",

        [RuntimeText.EnvironmentInternal] = "内网测试",
        [RuntimeText.EnvironmentExternal] = "外网测试",
        [RuntimeText.CurrentVersion] = "当前版本：1.{0}.{1} ",
        [RuntimeText.NewestVersion] = "\n最新版本：1.{0}.{1} ",
        [RuntimeText.RepairTitle] = "客户端修复",
        [RuntimeText.RepairQuestion] = "使用该功能将会#R删除#n您最近下载的资源并重新更新，是否执行？",
        [RuntimeText.Ok] = "确定",
        [RuntimeText.Cancel] = "取消",
        [RuntimeText.RepairButton] = "修复客户端",
        [RuntimeText.DownloadButton] = "前往下载",
        [RuntimeText.NewVersionFound] = "发现新版本，请下载安装后继续游戏",
        [RuntimeText.Starting] = "正在启动",
        [RuntimeText.HealthAdvice] = "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。",

        [RuntimeText.PictureFilter] = "图片",
    };
}
