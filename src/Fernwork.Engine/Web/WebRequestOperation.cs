using Fernwork.Engine.Core;

namespace Fernwork.Engine.Web;

/// <summary>
/// What <see cref="WebRequest.SendWebRequest"/> returns: a routine yields it and is resumed on the first
/// frame after the request finished. Read the request's results only once <see cref="isDone"/> is true.
/// </summary>
public sealed class WebRequestOperation : YieldInstruction
{
    internal WebRequestOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    public bool isDone => webRequest.isDone;

    public float progress => webRequest.downloadProgress;

    public override bool KeepWaiting => !webRequest.isDone;
}
