using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Platform.Services;

/// <summary>
/// Anonymous players: a sign-in draws a random player id and keeps it in the services' folder ("player.json"), and
/// the next run's initialisation finds it there, so the player is signed in from then on without signing in again.
/// </summary>
public sealed class AuthenticationService
{
    private readonly object gate = new();
    private readonly ILog log;
    private readonly string? path;
    private ServicesCore core = null!;
    private volatile string? playerId;
    private Task? signIn;

    internal AuthenticationService(ILog log, string? folder)
    {
        this.log = log;
        path = folder == null ? null : Path.Combine(folder, "player.json");
    }

    public bool IsSignedIn => playerId != null;

    /// <summary>The signed-in player's id (32 hexadecimal digits), or null.</summary>
    public string? PlayerId => playerId;

    /// <summary>Raised, on the worker that signed in, when a new anonymous player has signed in.</summary>
    public event Action? SignedIn;

    /// <summary>Signs in a new anonymous player and keeps it; needs the core initialised. Signed in already: nothing to do.</summary>
    public Task SignInAnonymouslyAsync()
    {
        if (!core.IsInitialized)
            return Task.FromException(new InvalidOperationException("Sign-in needs the online services initialised first."));
        lock (gate)
        {
            if (playerId != null) return Task.CompletedTask;
            if (signIn is null or { IsFaulted: true } or { IsCanceled: true }) signIn = Task.Run(SignIn);
            return signIn;
        }
    }

    internal void Attach(ServicesCore servicesCore) => core = servicesCore;

    private void SignIn()
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        if (path != null)
            AtomicFile.WriteJson(path, new JsonObject { ["playerId"] = id });
        playerId = id;
        log.Info("Signed in as a new anonymous player.");
        SignedIn?.Invoke();
    }

    /// <summary>Run by the core's initialisation: the player kept by an earlier run is signed in again.</summary>
    internal void Load()
    {
        if (path == null || playerId != null) return;
        var text = AtomicFile.Read(path);
        if (text == null) return;
        string? id = null;
        try
        {
            id = JsonNode.Parse(text)?["playerId"]?.GetValue<string>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
        }
        if (id is { Length: 32 } && id.All(char.IsAsciiHexDigitLower))
        {
            playerId = id;
            return;
        }
        var aside = AtomicFile.MoveAside(path);
        log.Error($"The stored player in '{path}' is unreadable{(aside == null ? "" : $" and was moved to '{aside}'")}; the next sign-in makes a new one.");
    }
}
