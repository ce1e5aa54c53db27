using System.Collections;
using Engine;
using Engine.Audio;

namespace SoundBoard;

/// <summary>
/// The app's audio service: plays named effects and music tracks on at most <see cref="MaxNoOfChannels"/> channels,
/// each on an object of its own ("SFX_" or "Music_" + id) that a completion routine removes when the clip has played
/// (or replays when it loops) before telling the optional callback. One instance lives for the whole run; the
/// class-wide operations act on it, their instance twins carry a leading underscore.
/// </summary>
public sealed class Kestro2DSoundManager : Component
{
    /// <summary>Effects and music tracks that may play at once, counted together.</summary>
    public const int MaxNoOfChannels = 16;

    // Effect ids are 1..31999 and music ids 32001..63999, so an effect and a track never share an id.
    private const int SfxIdMin = 1;
    private const int SfxIdEnd = 32000;
    private const int MusicIdMin = 32001;
    private const int MusicIdEnd = 64000;

    /// <summary>The mixer every sound plays through: groups "SFX" and "Music" and the exposed "MasterVol", "SFXVol", "MusicVol".</summary>
    public AudioMixer? audioMixer;

    public MusicClips musicClips = new();
    public SFXClips sfxClips = new();

    /// <summary>The effects now playing, oldest first.</summary>
    public readonly List<(int id, GameObject obj)> sfxObjects = new();

    /// <summary>The music tracks now playing, oldest first.</summary>
    public readonly List<(int id, GameObject obj)> musicObjects = new();

    public GameObject? audioMusicContainer;
    public GameObject? audioSFXContainer;

    // The routines of each sound now listed: they end when the sound is stopped or evicted, so none outlives its sound
    // and acts on a later sound that drew the same id.
    private readonly Dictionary<GameObject, List<Routine>> soundRoutines = new();

    /// <summary>The id source; tests seed it.</summary>
    internal Random random = new();

    public static Kestro2DSoundManager? Instance { get; private set; }

    private static Kestro2DSoundManager Registered =>
        Instance ?? throw new InvalidOperationException("No sound manager is registered; put a Kestro2DSoundManager on the screen.");

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            World.Destroy(gameObject);
            return;
        }
        Instance = this;
        World.DontDestroyOnLoad(gameObject);
        audioMusicContainer = World.CreateObject("AudioContainerMusic", gameObject);
        audioSFXContainer = World.CreateObject("AudioContainerSFX", gameObject);
        sfxObjects.Clear();
        musicObjects.Clear();
    }

    // A world that is torn down (a test's, or the app's at exit) must not leave its manager registered for the next one.
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // ---- class-wide operations ----

    /// <exception cref="KeyNotFoundException">The effects table has no clip of this name.</exception>
    public static AudioClip GetSFXClip(string id) => Registered.sfxClips[id];

    public static int PlaySFX(AudioClip ac, Action<int>? onComplete = null) => Registered._PlaySFX(ac, 1f, LoopAudio.Off, onComplete);

    public static int PlaySFX(AudioClip ac, LoopAudio loop, Action<int>? onComplete = null) => Registered._PlaySFX(ac, 1f, loop, onComplete);

    public static int PlaySFX(AudioClip ac, float vol, Action<int>? onComplete = null) => Registered._PlaySFX(ac, vol, LoopAudio.Off, onComplete);

    public static int PlaySFX(AudioClip ac, float vol, LoopAudio loop, Action<int>? onComplete = null) => Registered._PlaySFX(ac, vol, loop, onComplete);

    public static void StopSFX(int refId) => Registered._StopSFX(refId);

    public static bool IsSFXPlaying(int refId) => Registered._IsSFXPlaying(refId);

    public static AudioSource? GetSFXAudioSource(int refId) => Registered._GetSFXByID(refId);

    public static void StopAllSFX() => Registered._StopAllSFX();

    /// <exception cref="KeyNotFoundException">The music table has no clip of this name.</exception>
    public static AudioClip GetMusicClip(string id) => Registered.musicClips[id];

    public static int PlayMusic(AudioClip ac, Action<int>? onComplete = null) =>
        Registered._PlayMusic(ac, -1, -1, 1f, LoopAudio.Off, onComplete);

    public static int PlayMusic(AudioClip ac, LoopAudio loop, Action<int>? onComplete = null) =>
        Registered._PlayMusic(ac, -1, -1, 1f, loop, onComplete);

    public static int PlayMusic(AudioClip ac, float vol, LoopAudio loop, Action<int>? onComplete = null) =>
        Registered._PlayMusic(ac, -1, -1, vol, loop, onComplete);

    public static int PlayMusicWithFade(AudioClip ac, float fadeIn, float fadeOut, Action<int>? onComplete = null) =>
        Registered._PlayMusic(ac, fadeIn, fadeOut, 1f, LoopAudio.Off, onComplete);

    public static int PlayMusicWithFade(AudioClip ac, float fadeIn, float fadeOut, LoopAudio loop, Action<int>? onComplete = null) =>
        Registered._PlayMusic(ac, fadeIn, fadeOut, 1f, loop, onComplete);

    public static int PlayMusicWithFade(AudioClip ac, float fadeIn, float fadeOut, float vol, LoopAudio loop, Action<int>? onComplete = null) =>
        Registered._PlayMusic(ac, fadeIn, fadeOut, vol, loop, onComplete);

    public static void StopMusic(int refId) => Registered._StopMusic(refId);

    public static bool IsMusicPlaying(int refId) => Registered._IsMusicPlaying(refId);

    public static void StopAllMusic() => Registered._StopAllMusic();

    public static float GetMasterVol() => Registered._GetMasterVol();

    public static void SetMasterVol(float v) => Registered._SetMasterVol(v);

    public static float GetSFXVol() => Registered._GetSFXVol();

    public static void SetSFXVol(float v) => Registered._SetSFXVol(v);

    public static float GetMusicVol() => Registered._GetMusicVol();

    public static void SetMusicVol(float v) => Registered._SetMusicVol(v);

    // ---- effects ----

    public int _PlaySFX(AudioClip audioClip, float vol, LoopAudio loop, Action<int>? onComplete)
    {
        CheckMakeAvailableChannel();
        var id = getUniqueSFXID();
        var (obj, source) = CreateSound("SFX_" + id, audioSFXContainer, "SFX", audioClip);
        source.volume = vol;
        sfxObjects.Add((id, obj));
        source.Play();
        Track(obj, StartRoutine(SFXComplete(id, audioClip.length, obj, source, onComplete, loop)));
        return id;
    }

    public void _StopSFX(int refID)
    {
        var i = IndexOf(sfxObjects, refID);
        if (i < 0) return;
        Silence(sfxObjects[i].obj);
        sfxObjects.RemoveAt(i);
    }

    public bool _IsSFXPlaying(int refID)
    {
        var i = IndexOf(sfxObjects, refID);
        return i >= 0 && (sfxObjects[i].obj.GetComponent<AudioSource>()?.isPlaying ?? false);
    }

    public AudioSource? _GetSFXByID(int refID)
    {
        var i = IndexOf(sfxObjects, refID);
        return i < 0 ? null : sfxObjects[i].obj.GetComponent<AudioSource>();
    }

    public void _StopAllSFX()
    {
        if (audioSFXContainer != null)
            foreach (var child in audioSFXContainer.Children.ToArray()) Silence(child);
        sfxObjects.Clear();
    }

    /// <summary>Makes room for one more sound: with all channels taken the oldest effect goes, or the oldest track when no effect plays.</summary>
    private void CheckMakeAvailableChannel()
    {
        if (sfxObjects.Count + musicObjects.Count < MaxNoOfChannels) return;
        var list = sfxObjects.Count > 0 ? sfxObjects : musicObjects;
        Silence(list[0].obj);
        list.RemoveAt(0);
    }

    private int getUniqueSFXID()
    {
        int id;
        do id = random.Next(SfxIdMin, SfxIdEnd);
        while (IndexOf(sfxObjects, id) >= 0);
        return id;
    }

    private IEnumerator SFXComplete(int id, float l, GameObject go, AudioSource audioS, Action<int>? onComplete, LoopAudio loop)
    {
        yield return new WaitForSeconds(l);
        var i = IndexOf(sfxObjects, id, go);
        if (i < 0) yield break;
        if (loop == LoopAudio.Off)
        {
            sfxObjects.RemoveAt(i);
            soundRoutines.Remove(go);
            World.Destroy(go);
            onComplete?.Invoke(id);
        }
        else
        {
            onComplete?.Invoke(id);
            // The callback may have stopped this very sound.
            if (IndexOf(sfxObjects, id, go) < 0) yield break;
            audioS.Play();
            Track(go, StartRoutine(SFXComplete(id, l, go, audioS, onComplete, loop)));
        }
    }

    // ---- music ----

    public int _PlayMusic(AudioClip audioClip, float fadeIn, float fadeOut, float vol, LoopAudio loop, Action<int>? onComplete)
    {
        CheckMakeAvailableChannel();
        var id = getUniqueMusicID();
        var (obj, source) = CreateSound("Music_" + id, audioMusicContainer, "Music", audioClip);
        musicObjects.Add((id, obj));
        source.volume = vol;
        var pass = new MusicPass();
        if (fadeIn > 0)
        {
            source.volume = 0;
            Track(obj, StartRoutine(FadeInMusic(id, fadeIn, vol, source, pass)));
        }
        source.Play();
        var l = audioClip.length;
        if (fadeOut > 0) Track(obj, StartRoutine(StartFadeOutMusic(id, fadeOut, source, l - fadeOut, pass)));
        Track(obj, StartRoutine(MusicComplete(id, l, obj, source, vol, fadeIn, fadeOut, onComplete, loop, pass)));
        return id;
    }

    public void _StopMusic(int refID)
    {
        var i = IndexOf(musicObjects, refID);
        if (i < 0) return;
        Silence(musicObjects[i].obj);
        musicObjects.RemoveAt(i);
    }

    public bool _IsMusicPlaying(int refID)
    {
        var i = IndexOf(musicObjects, refID);
        return i >= 0 && (musicObjects[i].obj.GetComponent<AudioSource>()?.isPlaying ?? false);
    }

    public void _StopAllMusic()
    {
        if (audioMusicContainer != null)
            foreach (var child in audioMusicContainer.Children.ToArray()) Silence(child);
        musicObjects.Clear();
    }

    private int getUniqueMusicID()
    {
        int id;
        do id = random.Next(MusicIdMin, MusicIdEnd);
        while (IndexOf(musicObjects, id) >= 0);
        return id;
    }

    private IEnumerator FadeInMusic(int r, float fadeIn, float targetVol, AudioSource audioSource, MusicPass pass)
    {
        yield return WaitForEndOfFrame.Instance;
        if (IndexOf(musicObjects, r, audioSource.gameObject) < 0 || pass.over) yield break;
        audioSource.volume += Time.deltaTime / fadeIn * targetVol;
        if (audioSource.volume < targetVol) Track(audioSource.gameObject, StartRoutine(FadeInMusic(r, fadeIn, targetVol, audioSource, pass)));
    }

    private IEnumerator StartFadeOutMusic(int r, float fadeOut, AudioSource audioSource, float delay, MusicPass pass)
    {
        yield return new WaitForSeconds(delay);
        if (IndexOf(musicObjects, r, audioSource.gameObject) < 0 || pass.over) yield break;
        Track(audioSource.gameObject, StartRoutine(FadeOutMusic(r, fadeOut, audioSource.volume, audioSource, pass)));
    }

    private IEnumerator FadeOutMusic(int r, float fadeOut, float startVol, AudioSource audioSource, MusicPass pass)
    {
        yield return WaitForEndOfFrame.Instance;
        if (IndexOf(musicObjects, r, audioSource.gameObject) < 0 || pass.over) yield break;
        audioSource.volume -= Time.deltaTime / fadeOut * startVol;
        if (audioSource.volume > 0) Track(audioSource.gameObject, StartRoutine(FadeOutMusic(r, fadeOut, startVol, audioSource, pass)));
    }

    private IEnumerator MusicComplete(int r, float l, GameObject go, AudioSource audioS, float origVol, float fadeIn, float fadeOut,
        Action<int>? onComplete, LoopAudio loop, MusicPass pass)
    {
        yield return new WaitForSeconds(l);
        var i = IndexOf(musicObjects, r, go);
        if (i < 0) yield break;
        pass.over = true;
        if (loop == LoopAudio.Off)
        {
            musicObjects.RemoveAt(i);
            soundRoutines.Remove(go);
            World.Destroy(go);
            onComplete?.Invoke(r);
            yield break;
        }
        onComplete?.Invoke(r);
        // The callback may have stopped this very track.
        if (IndexOf(musicObjects, r, go) < 0) yield break;
        var next = new MusicPass();
        audioS.volume = origVol;
        if (fadeIn > 0)
        {
            audioS.volume = 0;
            Track(go, StartRoutine(FadeInMusic(r, fadeIn, origVol, audioS, next)));
        }
        audioS.Play();
        if (fadeOut > 0) Track(go, StartRoutine(StartFadeOutMusic(r, fadeOut, audioS, l - fadeOut, next)));
        Track(go, StartRoutine(MusicComplete(r, l, go, audioS, origVol, fadeIn, fadeOut, onComplete, loop, next)));
    }

    // ---- levels ----

    public float _GetMasterVol() => GetLevel("MasterVol");

    public void _SetMasterVol(float v) => audioMixer?.SetFloat("MasterVol", v);

    public float _GetSFXVol() => GetLevel("SFXVol");

    public void _SetSFXVol(float v) => audioMixer?.SetFloat("SFXVol", v);

    public float _GetMusicVol() => GetLevel("MusicVol");

    public void _SetMusicVol(float v) => audioMixer?.SetFloat("MusicVol", v);

    // A parameter the mixer does not expose reads as 0.
    private float GetLevel(string parameter) => audioMixer != null && audioMixer.GetFloat(parameter, out var v) ? v : 0f;

    // ---- helpers ----

    private (GameObject obj, AudioSource source) CreateSound(string objectName, GameObject? container, string group, AudioClip clip)
    {
        var obj = World.CreateObject(objectName, container);
        var source = obj.AddComponent<AudioSource>();
        var groups = audioMixer?.FindMatchingGroups(group);
        source.outputAudioMixerGroup = groups is { Length: > 0 } ? groups[0] : null;
        source.clip = clip;
        return (obj, source);
    }

    // Destruction waits for the end of the frame; the sound itself and its routines must end now.
    private void Silence(GameObject obj)
    {
        obj.GetComponent<AudioSource>()?.Stop();
        if (soundRoutines.Remove(obj, out var routines))
            foreach (var r in routines) r.Stop();
        World.Destroy(obj);
    }

    private void Track(GameObject obj, Routine? routine)
    {
        if (routine == null || !routine.IsRunning) return;
        if (!soundRoutines.TryGetValue(obj, out var routines)) soundRoutines[obj] = routines = new List<Routine>();
        // A looping sound starts a fresh routine every pass; the finished ones are dropped as it goes.
        routines.RemoveAll(static r => !r.IsRunning);
        routines.Add(routine);
    }

    private static int IndexOf(List<(int id, GameObject obj)> list, int id)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i].id == id) return i;
        return -1;
    }

    // The entry of this very sound: an id alone may have been drawn again for a later sound.
    private static int IndexOf(List<(int id, GameObject obj)> list, int id, GameObject obj)
    {
        var i = IndexOf(list, id);
        return i >= 0 && list[i].obj == obj ? i : -1;
    }
}
