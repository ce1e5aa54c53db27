using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// One sound's panel, opened by a right-click on its tile or icon (or the Menu key on the selected one): its title,
/// its volume from -40 to +10 dB with a preview, its play mode (overlap, the shipped board's behaviour and the default;
/// restart; a second press stops), loop, the trim of its start and end over its drawn waveform, its category, and
/// Remove (an own sound, with Undo for a few seconds) or Reset to the shipped settings (a shipped sound). A sound
/// whose file is gone says so here. Every change is kept at once.
/// </summary>
public sealed class SoundPanel : Component
{
    public LibraryStore? store;
    public LibraryPlayer? player;
    public ClipLibrary? clips;
    public AppConfig? config;
    public string? switchOn;
    public string? switchOff;

    /// <summary>Told after a change that the board shows (a title, a category, a removal).</summary>
    public Action? changed;

    /// <summary>Told when an own sound was removed, to offer the undo.</summary>
    public Action<LibrarySound>? removed;

    private GameObject? shown;
    private LibrarySound? sound;
    private string? shippedName;
    private SoundSettings settings = new();
    private double length;

    /// <summary>The sound being shown: an own sound's id or a shipped sound's name; null while closed.</summary>
    public string? Showing => sound?.id ?? shippedName;

    public void Open(LibrarySound own)
    {
        sound = own;
        shippedName = null;
        settings = own;
        length = own.length;
        Build(own.Title, store?.Problem(own) ?? (player != null && player.Failures.TryGetValue(own.id, out var why) ? why : null));
    }

    public void OpenShipped(string name)
    {
        if (store == null || config == null || !config.sounds.TryGetValue(name, out var entry)) return;
        sound = null;
        shippedName = name;
        settings = store.ShippedSettings(name);
        length = clips?.Loaded(name)?.length ?? 0;
        Build(settings.title ?? (string.IsNullOrEmpty(entry.title) ? name : entry.title), null);
    }

    public void Close()
    {
        if (shown != null) World.DestroyImmediate(shown);
        shown = null;
        sound = null;
        shippedName = null;
    }

    private void Keep()
    {
        if (store == null) return;
        if (shippedName != null) store.SetShippedSettings(shippedName, settings);
        else store.Changed();
    }

    private void Build(string title, string? problem)
    {
        if (shown != null) World.DestroyImmediate(shown);
        var root = World.CreateObject("soundPanel", gameObject);
        root.Rect.Stretch();
        shown = root;
        var scrim = World.CreateObject("scrim", root);
        scrim.Rect.Stretch();
        scrim.AddComponent<Image>().color = Theme.Scrim;
        scrim.AddComponent<Button>().onClick.AddListener(Close);

        var kit = new Kit(root);
        var holder = World.CreateObject("soundCardHolder", root);
        holder.Rect.Stretch();
        var card = kit.Card(holder, "soundCard", padding: 16, spacing: 10);
        // Centred at the height its rows want; where the window has less room (a short wide one), the unit shrinks
        // until it fits instead of the rows being squeezed.
        card.Rect.AnchorMin = card.Rect.AnchorMax = card.Rect.Pivot = new Vector2(0.5f, 0.5f);
        card.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        kit.Scale.fits.Add(card.Rect);
        kit.Scale.room = screen => screen.height - World.UI.ReservedEdges.top - World.UI.ReservedEdges.bottom - 2 * KitScale.Margin(screen);
        kit.Size(u =>
        {
            var width = MathF.Min(Screen.width - 2 * KitScale.Margin(Screen), 500 * u);
            card.Rect.SizeDelta = new Vector2(MathF.Round(width), card.Rect.SizeDelta.y);
        });
        kit.Caption(card, "soundCaption", sound != null ? "YOUR SOUND" : "SHIPPED SOUND");

        var titleField = TextField.Create(World, card, "title", MathF.Round(18 * KitScale.UnitFor(Screen)));
        kit.Size(u => Fit(titleField, u, 44, 18));
        titleField.characterLimit = 200;
        titleField.SetTextWithoutNotify(title);
        titleField.placeholder = "Title";
        titleField.onEndEdit.AddListener(text =>
        {
            var t = text.Trim();
            settings.title = t.Length == 0 ? null : t;
            Keep();
            changed?.Invoke();
        });

        if (problem != null)
        {
            kit.Label(card, "problem", problem, 15, Theme.Danger);
            // Right under the reason: a sound that cannot play is most likely to be taken off.
            if (sound != null) kit.Action(card, "removeBroken", "Remove this sound", ButtonStyle.Danger).button.onClick.AddListener(Remove);
        }

        var volume = kit.Slider(card, "volumeRow", "volume", "Volume", "volumeReadout", SoundSettings.MinVolume, SoundSettings.MaxVolume);
        volume.slider.keyStep = 0.5f;
        volume.slider.value = settings.volume;
        volume.readout.text = Decibels(settings.volume);
        volume.slider.onValueChanged.AddListener(v =>
        {
            settings.volume = MathF.Round(v * 2) / 2;
            volume.readout.text = Decibels(settings.volume);
            Keep();
        });
        var preview = kit.Action(card, "preview", "Preview", ButtonStyle.Secondary);
        preview.button.onClick.AddListener(Preview);

        kit.Caption(card, "modeCaption", "WHEN PRESSED AGAIN WHILE PLAYING");
        var modes = kit.Object(card, "playMode");
        kit.Row(modes, 8);
        var buttons = new List<(PlayMode Mode, ActionButton Button)>();
        foreach (var (mode, label, name) in new[]
        {
            (PlayMode.Overlap, "Overlap", "modeOverlap"),
            (PlayMode.Restart, "Restart", "modeRestart"),
            (PlayMode.SecondPressStops, "Stop", "modeStop"),
        })
        {
            var b = kit.Action(modes, name, label, settings.playMode == mode ? ButtonStyle.Primary : ButtonStyle.Secondary);
            Kit.Grow(b.root);
            buttons.Add((mode, b));
            b.button.onClick.AddListener(() =>
            {
                settings.playMode = mode;
                Keep();
                foreach (var (m, other) in buttons) other.face.color = m == mode ? Theme.Accent : Theme.SecondaryFace;
            });
        }
        foreach (var (m, b) in buttons) b.face.color = m == settings.playMode ? Theme.Accent : Theme.SecondaryFace;

        var loop = kit.Switch(card, "loopRow", "Loop", "loop", described: false);
        loop.switchImage.sprite = new Sprite(Switch(settings.loop));
        loop.button.onClick.AddListener(() =>
        {
            settings.loop = !settings.loop;
            loop.switchImage.sprite = new Sprite(Switch(settings.loop));
            Keep();
        });

        SoundHotkeyRow.Build(kit, card, Showing!);
        if (length > 0) BuildTrim(kit, card);

        var category = TextField.Create(World, card, "category", MathF.Round(17 * KitScale.UnitFor(Screen)));
        kit.Size(u => Fit(category, u, 42, 17));
        category.characterLimit = 60;
        category.placeholder = "Category (a tab of its own)";
        category.SetTextWithoutNotify(settings.category);
        category.onEndEdit.AddListener(text =>
        {
            settings.category = text.Trim();
            Keep();
            changed?.Invoke();
        });

        var actions = kit.Object(card, "actions");
        kit.Row(actions, 8);
        var remove = kit.Action(actions, sound != null ? "remove" : "reset", sound != null ? "Remove" : "Reset", sound != null ? ButtonStyle.Danger : ButtonStyle.Secondary);
        Kit.Grow(remove.root);
        remove.button.onClick.AddListener(sound != null ? Remove : Reset);
        var done = kit.Action(actions, "done", "Done", ButtonStyle.Primary);
        Kit.Grow(done.root);
        done.button.onClick.AddListener(Close);
        root.AddComponent<FocusPanel>();
        volume.slider.Select();
    }

    // The card's column gives the field its width; its height and text follow the unit, which shrinks to fit the card.
    private static void Fit(TextField field, float u, float height, float fontSize)
    {
        var o = field.gameObject;
        Kit.Fixed(o, -1, MathF.Round(height * u));
        o.Rect.SizeDelta = new Vector2(o.Rect.SizeDelta.x, MathF.Round(height * u));
        var size = MathF.Round(fontSize * u);
        if (field.textComponent != null) field.textComponent.fontSize = size;
        if (field.placeholderComponent != null) field.placeholderComponent.fontSize = size;
        if (field.caretImage != null) field.caretImage.rectTransform.SizeDelta = new Vector2(field.caretImage.rectTransform.SizeDelta.x, size * 1.25f);
        if (field.selectionImage != null) field.selectionImage.rectTransform.SizeDelta = new Vector2(field.selectionImage.rectTransform.SizeDelta.x, size * 1.3f);
    }

    private void BuildTrim(Kit kit, GameObject card)
    {
        var wave = kit.Object(card, "waveform");
        kit.Size(u => Kit.Fixed(wave, -1, MathF.Round(64 * u)));
        var back = wave.AddComponent<Image>();
        back.color = Theme.Inset;
        back.cornerRadius = 8;
        // The picture goes into a holder made before the shades, so the shades stay on top when it comes later.
        var holder = World.CreateObject("waveHolder", wave);
        holder.Rect.Stretch(6, 6, 6, 6);
        var peaks = sound?.peaks ?? [];
        if (peaks.Length > 0 && store != null && WavePicture(peaks, sound!.id[..16]) is { } picture) ShowWave(holder, picture);
        else if (sound == null && shippedName != null && store != null && clips?.Loaded(shippedName) is { } clip)
        {
            // A shipped sound's waveform is read from its decoded clip on a worker: an encoded clip decodes whole.
            // Named for the clip as well as the sound, so a shipped sound changed by an update draws afresh.
            var key = "shipped-" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(
                System.Text.Encoding.UTF8.GetBytes($"{shippedName}\n{clip.samples}\n{clip.channels}\n{clip.frequency}")))[..16];
            WhenDone(Task.Run(() => WavePicture(ClipPeaks(clip), key)), path =>
            {
                if (path != null && !holder.IsDestroyed) ShowWave(holder, path);
            });
        }
        var cutStart = Shade(wave, "trimmedStart", 0);
        var cutEnd = Shade(wave, "trimmedEnd", 1);
        void Show()
        {
            var a = (float)Math.Clamp(settings.trimStart / length, 0, 1);
            var b = (float)Math.Clamp(settings.trimEnd / length, 0, 1);
            cutStart.AnchorMax = new Vector2(a, 1);
            cutEnd.AnchorMin = new Vector2(1 - b, 0);
        }
        Show();
        var most = (float)Math.Max(0.01, length - 0.01);
        var start = kit.Slider(card, "trimStartRow", "trimStart", "Start", "trimStartReadout", 0, most);
        var end = kit.Slider(card, "trimEndRow", "trimEnd", "End", "trimEndReadout", 0, most);
        start.slider.keyStep = end.slider.keyStep = MathF.Max(0.01f, most / 100);
        start.slider.value = (float)settings.trimStart;
        end.slider.value = (float)settings.trimEnd;
        start.readout.text = Seconds(settings.trimStart);
        end.readout.text = EndSeconds(settings.trimEnd);

        // A slider's step spans the whole length, which on a long sound is seconds wide: the times are typed to the
        // millisecond beside it, the start from the beginning and the end as the time it stops at.
        var times = kit.Object(card, "trimTimes");
        kit.Row(times, 8);
        kit.Label(times, "trimFrom", "Plays from", 15, Theme.TextSecondary, wrap: false);
        var startTime = TimeField(kit, times, "trimStartTime");
        kit.Label(times, "trimTo", "to", 15, Theme.TextSecondary, wrap: false);
        var endTime = TimeField(kit, times, "trimEndTime");
        void Times()
        {
            startTime.SetTextWithoutNotify(TrimTime.Format(settings.trimStart));
            endTime.SetTextWithoutNotify(TrimTime.Format(length - settings.trimEnd));
        }
        Times();
        void SetStart(double v)
        {
            settings.trimStart = Math.Clamp(v, 0, Math.Max(0, length - settings.trimEnd - 0.01));
            start.readout.text = Seconds(settings.trimStart);
            Show();
            Times();
            Keep();
        }
        void SetEnd(double v)
        {
            settings.trimEnd = Math.Clamp(v, 0, Math.Max(0, length - settings.trimStart - 0.01));
            end.readout.text = EndSeconds(settings.trimEnd);
            Show();
            Times();
            Keep();
        }
        start.slider.onValueChanged.AddListener(v => SetStart(v));
        end.slider.onValueChanged.AddListener(v => SetEnd(v));
        startTime.onEndEdit.AddListener(text =>
        {
            // Text that is no time puts the time back as it was.
            if (!TrimTime.TryParse(text, out var at))
            {
                Times();
                return;
            }
            SetStart(at);
            start.slider.SetValueWithoutNotify((float)settings.trimStart);
        });
        endTime.onEndEdit.AddListener(text =>
        {
            if (!TrimTime.TryParse(text, out var at))
            {
                Times();
                return;
            }
            SetEnd(length - at);
            end.slider.SetValueWithoutNotify((float)settings.trimEnd);
        });
    }

    private TextField TimeField(Kit kit, GameObject row, string name)
    {
        var field = TextField.Create(World, row, name, MathF.Round(17 * KitScale.UnitFor(Screen)));
        field.characterLimit = 16;
        field.placeholder = "m:ss.mmm";
        Kit.Grow(field.gameObject);
        kit.Size(u => Fit(field, u, 40, 17));
        return field;
    }

    private RectTransform Shade(GameObject wave, string name, float side)
    {
        var obj = World.CreateObject(name, wave);
        obj.Rect.AnchorMin = new Vector2(side, 0);
        obj.Rect.AnchorMax = new Vector2(side, 1);
        obj.Rect.SizeDelta = Vector2.zero;
        var image = obj.AddComponent<Image>();
        image.color = new Color(0, 0, 0, 0.6f);
        image.raycastTarget = false;
        return obj.Rect;
    }

    private void ShowWave(GameObject holder, string picture)
    {
        var img = World.CreateObject("wave", holder);
        img.Rect.Stretch();
        var image = img.AddComponent<Image>();
        image.sprite = new Sprite(picture);
        image.raycastTarget = false;
    }

    /// <summary>The clip's loudest sample in each of the probe's stretches, as the import keeps them (0 to 100).</summary>
    private static byte[] ClipPeaks(AudioClip clip)
    {
        var samples = clip.Samples;
        var peaks = new byte[AudioProbe.PeakCount];
        if (samples.Length == 0) return peaks;
        for (var i = 0; i < peaks.Length; i++)
        {
            var from = (int)((long)i * samples.Length / peaks.Length);
            var to = Math.Max(from + 1, (int)((long)(i + 1) * samples.Length / peaks.Length));
            var peak = 0f;
            for (var k = from; k < to && k < samples.Length; k++)
            {
                var v = MathF.Abs(samples[k]);
                if (v > peak && float.IsFinite(v)) peak = v;
            }
            peaks[i] = (byte)Math.Clamp(MathF.Round(peak * 100), 0, 100);
        }
        return peaks;
    }

    private string? WavePicture(byte[] peaks, string key)
    {
        var path = Path.Combine(store!.Folder, "tiles", $"{key}-wave.png");
        if (File.Exists(path)) return path;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            const int w = 512, h = 96;
            var px = new byte[w * h * 4];
            for (var x = 0; x < w; x++)
            {
                var p = peaks[x * peaks.Length / w] / 100f;
                var half = Math.Max(1, (int)(p * h / 2));
                for (var y = h / 2 - half; y < h / 2 + half; y++)
                {
                    var i = (y * w + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = 220;
                }
            }
            using var stream = File.Create(path);
            new StbImageWriteSharp.ImageWriter().WritePng(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void Preview()
    {
        if (player == null) return;
        if (sound != null)
        {
            var own = sound;
            var load = player.Load(own);
            WhenDone(load, clip =>
            {
                if (clip != null) player.Preview(own.id, clip, settings);
            });
        }
        else if (shippedName != null && clips?.Loaded(shippedName) is { } clip) player.Preview(shippedName, clip, settings);
    }

    private void Remove()
    {
        if (store == null || sound == null) return;
        var gone = sound;
        store.Remove([gone.id]);
        store.Save();
        Close();
        changed?.Invoke();
        removed?.Invoke(gone);
    }

    private void Reset()
    {
        if (store == null || shippedName == null) return;
        var name = shippedName;
        var picture = store.ShippedSettings(name).icon;
        store.SetShippedSettings(name, new SoundSettings());
        if (picture != null) store.ForgetPicture(picture);
        Close();
        changed?.Invoke();
    }

    private string Switch(bool on) => (on ? switchOn : switchOff) ?? "";

    private static string Decibels(float db) => string.Create(CultureInfo.InvariantCulture, $"{db:+0.0;-0.0;0.0} dB");

    // The end's trim is time taken off the end, shown with a minus once there is some.
    private static string EndSeconds(double s) => s >= 0.005 ? "-" + Seconds(s) : Seconds(0);

    private static string Seconds(double s) => TrimTime.Readout(s);
}
