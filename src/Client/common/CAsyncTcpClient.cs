using System.Net;
using System.Net.Sockets;
using Norva.Engine;

namespace Norva.Client.common;

/// <summary>TCP connect with a bounded wait and the transports' address-family hook.</summary>
public static class CAsyncTcpClient
{
    /// <summary>A connected client, or a failure: "Connection TimeOut" after the wait, else the connect's own error.</summary>
    public static TcpClient Connect(string host, int port, int timeoutMSec) => Connect(host, port, timeoutMSec, null);

    // onCreated gets the client before the connect starts, so that a cancel from another thread can close it.
    internal static TcpClient Connect(string host, int port, int timeoutMSec, Action<TcpClient> onCreated)
    {
        string address = host;
        TcpClient client;
        try
        {
            AddressFamily family = AddressFamily.InterNetwork;
            AddrInfoFunc lookup = HttpDispatcher.GetIpAddrInfo;
            if (lookup != null)
            {
                string answer = lookup(host) ?? "";
                int amp = answer.IndexOf('&');
                if (amp < 0)
                {
                    throw new FormatException("no address family in \"" + answer + "\"");
                }
                address = answer.Substring(0, amp);
                family = answer.Substring(amp + 1) == "ipv6" ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
            }
            // a socket of one family cannot reach an address literal of the other, whatever the tag says
            if (IPAddress.TryParse(address, out IPAddress literal))
            {
                family = literal.AddressFamily;
            }
            client = new TcpClient(family);
        }
        catch (Exception ex)
        {
            Log.Warning("CAsyncTcpClient TcpClient()" + ex.Message);
            address = host;
            client = new TcpClient();
        }
        onCreated?.Invoke(client);

        // wait event, success flag and caught error belong to this call only
        using var done = new ManualResetEventSlim(false);
        bool connected = false;
        Exception caught = null;
        Task connecting;
        try
        {
            connecting = client.ConnectAsync(address, port);
        }
        catch (Exception)
        {
            client.Close();
            throw;
        }
        connecting.ContinueWith(t =>
        {
            connected = false;
            if (t.Status == TaskStatus.RanToCompletion && client.Client != null && client.Connected)
            {
                connected = true;
            }
            else
            {
                caught = t.Exception?.GetBaseException() ?? new SocketException((int)SocketError.OperationAborted);
            }
            try
            {
                done.Set();
            }
            catch (ObjectDisposedException)
            {
                // the caller stopped waiting long ago
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

        if (!done.Wait(Math.Max(1, timeoutMSec)))
        {
            client.Close();
            throw new TimeoutException("Connection TimeOut");
        }
        if (connected)
        {
            return client;
        }
        client.Close();
        throw caught;
    }
}
