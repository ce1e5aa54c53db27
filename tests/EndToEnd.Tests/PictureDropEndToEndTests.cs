using StbImageWriteSharp;

namespace EndToEnd.Tests;

/// <summary>
/// A picture dropped onto a sound's icon in the real window, by a drag source of the test's own with the pointer over
/// the icon, becomes the icon, and the next start shows it still.
/// </summary>
public class PictureDropEndToEndTests
{
    private static string IconSprite(UiDump dump, string sound) => dump.Find(sound + "/icon")?.Sprite ?? "";

    [EndToEndFact]
    public void A_picture_dropped_onto_an_icon_becomes_it_and_is_kept_across_a_restart()
    {
        var root = Directory.CreateTempSubdirectory("sb-picture-");
        try
        {
            var dataDir = Path.Combine(root.FullName, "data");
            var picture = Path.Combine(root.FullName, "my face.png");
            var pixels = new byte[64 * 64 * 4];
            for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (230, 120, (byte)(i / 64), 255);
            using (var stream = File.Create(picture)) new ImageWriter().WritePng(pixels, 64, 64, ColorComponents.RedGreenBlueAlpha, stream);

            string given;
            using (var app = AppSession.Start(dataDir: dataDir))
            {
                BoardDriver.WaitForShown(app, "boing");
                var before = app.ReadDump()!;
                var shipped = IconSprite(before, "boing");
                Assert.Contains("boing", shipped);
                // The window learns where the drop fell from the pointer: it must be over the icon.
                var (x, y) = before.Find("boing")!.Centre;
                app.MoveTo(x, y);
                Assert.True(XdndDragSource.Drop(app.Display, ulong.Parse(app.Window()), x, y, [picture], AppSession.DefaultTimeout),
                    "The window did not take the drop.\n" + app.Output);
                var after = app.WaitForDump(d => d.HasText("\"Boing\" has a new picture.") && IconSprite(d, "boing") != shipped, "the new picture on the icon");
                given = IconSprite(after, "boing");
                Assert.Matches("library/[0-9a-f]{64}\\.png$", given.Replace('\\', '/'));
                Assert.Equal(File.ReadAllBytes(picture), File.ReadAllBytes(given));
                app.PressKey("Escape");
                Assert.Equal(0, app.WaitForExit(AppSession.DefaultTimeout));
            }

            using var second = AppSession.Start(dataDir: dataDir);
            BoardDriver.WaitForShown(second, "boing");
            second.WaitForDump(d => IconSprite(d, "boing") == given, "the given picture on the icon after the restart");
            second.PressKey("Escape");
            Assert.Equal(0, second.WaitForExit(AppSession.DefaultTimeout));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
