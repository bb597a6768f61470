using System.Buffers.Binary;
using System.Net.Sockets;
using Fernwork.Servers.Demo;
using Fernwork.Servers.Game;
using Google.Protobuf;
using StbImageSharp;

namespace Fernwork.EndToEnd;

/// <summary>A player of the demo server on a raw socket, as the tests drive one.</summary>
internal sealed class Bot : IAsyncDisposable
{
    private static readonly TimeSpan s_Guard = TimeSpan.FromSeconds(30);
    private readonly TcpClient m_Tcp;
    private readonly NetworkStream m_Stream;

    private Bot(TcpClient tcp)
    {
        m_Tcp = tcp;
        m_Stream = tcp.GetStream();
    }

    public LoginAck Login { get; private set; } = new();

    public static async Task<Bot> LoginAsync(int port, string name, float dye)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", port);
        var bot = new Bot(tcp);
        await bot.SendAsync(MsgId.LoginReq, new LoginReq { Name = name, Dye = dye });
        bot.Login = LoginAck.Parser.ParseFrom(await bot.ExpectAsync(MsgId.LoginAck));
        return bot;
    }

    public async Task SendAsync(MsgId id, IMessage message) =>
        await m_Stream.WriteAsync(FrameCodec.Encode((int)id, message)).AsTask().WaitAsync(s_Guard);

    /// <summary>The payload of the next frame of this kind; other frames are skipped.</summary>
    public async Task<byte[]> ExpectAsync(MsgId id)
    {
        var header = new byte[4];
        while (true)
        {
            await m_Stream.ReadExactlyAsync(header).AsTask().WaitAsync(s_Guard);
            var payload = new byte[BinaryPrimitives.ReadUInt16BigEndian(header) - 2];
            await m_Stream.ReadExactlyAsync(payload).AsTask().WaitAsync(s_Guard);
            if (BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2)) == (int)id) return payload;
        }
    }

    public ValueTask DisposeAsync()
    {
        m_Tcp.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>A screenshot's pixels, rows from the top as the picture is seen.</summary>
internal sealed class Shot
{
    private readonly ImageResult m_Image;

    private Shot(ImageResult image) => m_Image = image;

    public int Width => m_Image.Width;

    public int Height => m_Image.Height;

    public static Shot Load(string path)
    {
        using var stream = File.OpenRead(path);
        return new Shot(ImageResult.FromStream(stream, ColorComponents.RedGreenBlue));
    }

    public (int R, int G, int B) Pixel(int x, int y)
    {
        var i = (y * m_Image.Width + x) * 3;
        return (m_Image.Data[i], m_Image.Data[i + 1], m_Image.Data[i + 2]);
    }

    /// <summary>Mean of the channels over a rectangle, 0..255.</summary>
    public double Brightness(int x, int y, int w, int h)
    {
        double sum = 0;
        for (var j = y; j < y + h; j++)
            for (var i = x; i < x + w; i++)
            {
                var (r, g, b) = Pixel(i, j);
                sum += (r + g + b) / 3.0;
            }
        return sum / (w * h);
    }

    public static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
