using System.Net;
using System.Net.Sockets;

namespace Fernwork.Runtime.Net;

/// <summary>Connecting: a literal address directly, a host name through one DNS lookup (first address only).</summary>
public sealed partial class GameSocket
{
    private const int SocketTimeoutMs = 1000;

    /// <summary>How a host name becomes addresses: the system resolver; tests answer in-process instead.</summary>
    internal static Func<string, Task<IPAddress[]>> ResolveHost { get; set; } = Dns.GetHostAddressesAsync;

    /// <summary>Starts connecting; the outcome arrives as a <see cref="NetEvent.Connect"/> or <see cref="NetEvent.Exception"/> event.</summary>
    public void ConnectServer(string host, int port)
    {
        m_Host = host;
        m_Port = port;
        try
        {
            if (IPAddress.TryParse(host, out var address))
            {
                var client = NewClient(address.AddressFamily);
                lock (this) m_Client = client;
                client.BeginConnect(address, m_Port, OnConnect, client);
            }
            else
            {
                ResolveHost(host).ContinueWith(OnGetHostAddresses, TaskScheduler.Default);
            }
        }
        catch (Exception e)
        {
            OnException(e.ToString());
        }
    }

    private static TcpClient NewClient(AddressFamily family) => new(family)
    {
        SendTimeout = SocketTimeoutMs,
        ReceiveTimeout = SocketTimeoutMs,
        NoDelay = true,
    };

    private void OnGetHostAddresses(Task<IPAddress[]> lookup)
    {
        try
        {
            var addresses = lookup.GetAwaiter().GetResult();
            if (addresses.Length == 0)
            {
                OnException("DNS address.Length == 0");
                return;
            }

            var client = NewClient(addresses[0].AddressFamily);
            lock (this)
            {
                // Disposed while the lookup ran: do not open a connection nobody will close.
                if (m_Disposed)
                {
                    client.Dispose();
                    return;
                }
                m_Client = client;
            }

            client.Connect(addresses[0], m_Port);
            if (!client.Connected)
            {
                OnException("cannot connected");
                return;
            }
            Connected(client);
        }
        catch (Exception e)
        {
            OnException(e.ToString());
        }
    }

    private void OnConnect(IAsyncResult ar)
    {
        try
        {
            var client = (TcpClient)ar.AsyncState!;
            client.EndConnect(ar);
            if (!client.Connected)
            {
                OnException("OnConnect Failed");
                return;
            }
            Connected(client);
        }
        catch (Exception e)
        {
            OnException(e.ToString());
        }
    }

    private void Connected(TcpClient client)
    {
        var stream = client.GetStream();
        lock (this)
        {
            m_NetworkStream = stream;
            m_Events.Enqueue(NewEventInfo(NetEvent.Connect, 0));
        }
    }
}
