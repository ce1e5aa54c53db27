namespace Engine.UI;

/// <summary>
/// Measures text without a font: every character is 0.55 em wide and a line is 1.2 em high (times the line spacing);
/// lines break at spaces, and a word wider than the limit breaks between characters. Used where no host measurer is given.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float CharWidthEm = 0.55f;
    public const float LineHeightEm = 1.2f;

    public Vector2 Measure(Text text, string content, float maxWidth)
    {
        if (string.IsNullOrEmpty(content)) return Vector2.zero;
        var runs = text.richText ? RichText.Parse(content) : [new TextRun(content)];
        float widest = 0, height = 0;
        float line = 0, lineSize = 0, spaces = 0, word = 0, wordSize = 0, size = text.fontSize;
        var lineHasWords = false;
        foreach (var run in runs)
        {
            size = run.Size ?? text.fontSize;
            var w = size * CharWidthEm;
            foreach (var ch in run.Text)
            {
                if (ch == '\n')
                {
                    CommitWord();
                    NewLine();
                    continue;
                }
                if (ch is ' ' or '\t')
                {
                    CommitWord();
                    spaces += w;
                    continue;
                }
                if (word > 0 && word + w > maxWidth)
                {
                    // A word longer than a whole line: it takes a line of its own and breaks there.
                    if (lineHasWords) NewLine();
                    line = word;
                    lineSize = MathF.Max(lineSize, wordSize);
                    lineHasWords = true;
                    word = 0;
                    wordSize = 0;
                    NewLine();
                }
                word += w;
                wordSize = MathF.Max(wordSize, size);
            }
        }
        CommitWord();
        NewLine();
        return new Vector2(widest, height);

        void CommitWord()
        {
            if (word == 0) return;
            if (lineHasWords && line + spaces + word > maxWidth)
            {
                NewLine();
                line = word;
            }
            else line += spaces + word;
            spaces = 0;
            lineHasWords = true;
            lineSize = MathF.Max(lineSize, wordSize);
            word = 0;
            wordSize = 0;
        }

        void NewLine()
        {
            widest = MathF.Max(widest, line);
            height += (lineSize > 0 ? lineSize : size) * LineHeightEm * text.lineSpacing;
            line = 0;
            lineSize = 0;
            spaces = 0;
            lineHasWords = false;
        }
    }
}
