namespace Fernwork.Runtime.Platform;

/// <summary>The platform SDK as the scripts reach it: calls by message name with a data string, replies as JSON texts.</summary>
public interface SdkInterface
{
    void InitSdk();

    bool IsIniting();

    bool HasInited();

    string GetSdkName();

    string GetChannel();

    void GameCall(string gameMsg, string data);

    bool GameCallBool(string gameMsg, string data);

    int GameCallInt(string gameMsg, string data);

    string GameCallData(string gameMsg, string data);

    void SdkCallback(string jsonStr);
}
