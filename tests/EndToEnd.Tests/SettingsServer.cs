/*
 * Serves one fixed JSON body over HTTP on 127.0.0.1. The constructor encodes the body, picks a
 * port, starts the listener and launches the serving loop, so Url can be requested once
 * construction returns. The loop handles one request at a time until Dispose stops the listener,
 * which makes the pending wait throw and so ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>A loopback web server that answers every GET with one settings file, as any static web server would.</summary>
public sealed class SettingsServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly byte[] body;

    public SettingsServer(string json)
    {
        body = Encoding.UTF8.GetBytes(json);
        // Port 0 makes the system pick a free port; the probe must stop before the listener can
        // bind that number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        Url = $"http://127.0.0.1:{port}/settings.json";
        _ = Task.Run(ServeAsync);
    }

    public string Url { get; }

    public int Requests { get; private set; }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Counted before the reply is written, so a client that hangs up early still counts.
            Requests++;
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = body.Length;
            try
            {
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
    }
}
