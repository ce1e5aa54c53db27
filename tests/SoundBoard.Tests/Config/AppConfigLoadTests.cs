/*
 * Checks AppConfig.Load on files written to a temporary folder: a valid file loads, while a null
 * value, a repeated key, an oversized file or a bare null raises InvalidDataException. Most bad
 * files are made by replacing one piece of the Valid text, so they differ from a loadable file in
 * one place. xUnit creates a new instance for each case, so each has its own folder, which Dispose
 * deletes.
 */
namespace SoundBoard.Tests.Config;

public sealed class AppConfigLoadTests : IDisposable
{
    /// <summary>
    /// The replacements in the tests match this text exactly, spaces included, so an edit here must
    /// be carried into their strings.
    /// </summary>
    private const string Valid = """
        {
          "title": "Board",
          "buttons1": ["boing", "bell", "cat"],
          "sounds": { "boing": { "title": "Boing", "icon": "icons/boing.png", "clip": "sounds/boing.ogg" } },
          "sfxClips": { "iconclick": "sounds/click.ogg" },
          "musicClips": { "track1": "music/1.ogg" },
          "ui": { "options": "ui/options.png" },
          "textInfo": "None yet."
        }
        """;

    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("sb-config-");

    public void Dispose() => dir.Delete(recursive: true);

    private string Write(string json)
    {
        var path = Path.Combine(dir.FullName, "config.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void A_valid_file_loads()
    {
        var config = AppConfig.Load(Write(Valid));
        Assert.Equal("Board", config.title);
        Assert.Equal("sounds/boing.ogg", config.sounds["boing"].clip);
    }

    /// <summary>
    /// Some rows move the old value to a spare key to keep the JSON well formed: "sounds" becomes
    /// null and its former object follows under "x". Array positions in the expected field count
    /// from zero, so buttons1[1] is the second entry.
    /// </summary>
    [Theory]
    [InlineData("\"buttons1\": [\"boing\", \"bell\", \"cat\"]", "\"buttons1\": null", "buttons1")]
    [InlineData("\"sounds\": {", "\"sounds\": null, \"x\": {", "sounds")]
    [InlineData("\"ui\": { \"options\": \"ui/options.png\" }", "\"ui\": null", "ui")]
    [InlineData("\"boing\": { \"title\"", "\"boing\": null, \"b\": { \"title\"", "sounds.boing")]
    [InlineData("\"clip\": \"sounds/boing.ogg\"", "\"clip\": null", "sounds.boing.clip")]
    [InlineData("\"icon\": \"icons/boing.png\"", "\"icon\": null", "sounds.boing.icon")]
    [InlineData("\"iconclick\": \"sounds/click.ogg\"", "\"iconclick\": null", "sfxClips.iconclick")]
    [InlineData("[\"boing\", \"bell\", \"cat\"]", "[\"boing\", null, \"cat\"]", "buttons1[1]")]
    [InlineData("\"title\": \"Board\"", "\"title\": null", "title")]
    public void A_null_is_an_error_naming_the_file_and_the_field(string from, string to, string field)
    {
        var json = Valid.Replace(from, to);
        // Replace returns the text unchanged when it finds no match, so this catches a row that no
        // longer fits Valid before it is blamed on the loader.
        Assert.NotEqual(Valid, json);
        var path = Write(json);
        var e = Assert.Throws<InvalidDataException>(() => AppConfig.Load(path));
        Assert.Contains(path, e.Message);
        Assert.Contains($"'{field}' is null", e.Message);
    }

    [Theory]
    [InlineData("\"title\": \"Board\",", "\"title\": \"Board\", \"title\": \"Other\",", "title")]
    [InlineData("\"clip\": \"sounds/boing.ogg\"", "\"clip\": \"sounds/boing.ogg\", \"clip\": \"b.ogg\"", "sounds.boing.clip")]
    [InlineData("\"iconclick\": \"sounds/click.ogg\"", "\"iconclick\": \"a.ogg\", \"iconclick\": \"b.ogg\"", "sfxClips.iconclick")]
    public void A_key_given_twice_is_an_error_naming_the_key(string from, string to, string key)
    {
        var path = Write(Valid.Replace(from, to));
        var e = Assert.Throws<InvalidDataException>(() => AppConfig.Load(path));
        Assert.Contains(path, e.Message);
        Assert.Contains($"key '{key}' is given more than once", e.Message);
    }

    [Fact]
    public void A_file_beyond_the_cap_is_refused_without_being_read_whole()
    {
        // The filler alone is as many one-byte characters as the cap allows, so the JSON around it
        // takes the file over.
        var path = Write(Valid.Replace("None yet.", new string('x', AppConfig.MaxFileBytes)));
        var e = Assert.Throws<InvalidDataException>(() => AppConfig.Load(path));
        Assert.Contains(path, e.Message);
        Assert.Contains($"larger than {AppConfig.MaxFileBytes} bytes", e.Message);

        // This device yields zero bytes without end and has no useful length, so a loader must
        // stop by counting what it reads. Where it does not exist the test ends here.
        if (!File.Exists("/dev/zero")) return;
        e = Assert.Throws<InvalidDataException>(() => AppConfig.Load("/dev/zero"));
        Assert.Contains("'/dev/zero' is larger than", e.Message);
    }

    [Fact]
    public void A_whole_file_of_null_names_the_file()
    {
        // The text is valid JSON, so parsing succeeds but gives no object, and the loader has to
        // refuse that result itself.
        var path = Write("null");
        var e = Assert.Throws<InvalidDataException>(() => AppConfig.Load(path));
        Assert.Contains(path, e.Message);
    }
}
