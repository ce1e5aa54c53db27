using Engine;

namespace Platform.Services;

/// <summary>
/// The core every other service needs first: its initialisation makes the services' folder and loads what the services
/// kept there (the signed-in player, the consent state). It runs once, on a worker; every caller awaits the same run.
/// A run that failed is started afresh by the next caller, so a passing problem (a full disk) does not last the whole run.
/// </summary>
public sealed class ServicesCore
{
    private readonly object gate = new();
    private readonly ILog log;
    private readonly string? folder;
    private readonly IReadOnlyList<Action> loaders;
    private Task? initialization;
    private int runs;

    internal ServicesCore(ILog log, string? folder, IReadOnlyList<Action> loaders)
    {
        this.log = log;
        this.folder = folder;
        this.loaders = loaders;
    }

    /// <summary>True once an initialisation has completed.</summary>
    public bool IsInitialized
    {
        get
        {
            lock (gate) return initialization is { IsCompletedSuccessfully: true };
        }
    }

    /// <summary>How many initialisations have been started (one, unless one failed).</summary>
    public int InitializationRuns
    {
        get
        {
            lock (gate) return runs;
        }
    }

    /// <summary>Completes when the services are ready; faults with the reason when they cannot be.</summary>
    public Task InitializeAsync()
    {
        lock (gate)
        {
            if (initialization is null or { IsFaulted: true } or { IsCanceled: true })
            {
                runs++;
                initialization = Task.Run(Initialize);
            }
            return initialization;
        }
    }

    private void Initialize()
    {
        if (folder != null)
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"The online services cannot make their folder '{folder}': {e.Message}", e);
            }
        }
        foreach (var load in loaders) load();
        log.Info("Online services initialised.");
    }
}
