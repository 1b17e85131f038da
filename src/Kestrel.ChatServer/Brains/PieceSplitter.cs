namespace Kestrel.ChatServer.Brains;

/// <summary>Cuts an answer into the pieces it streams as: a word with its trailing space, or a few Chinese characters.</summary>
public static class PieceSplitter
{
    public const int CjkPieceChars = 3;

    public static List<string> Split(string text)
    {
        var pieces = new List<string>();
        var i = 0;
        while (i < text.Length)
        {
            var start = i;
            if (TextTerms.IsCjk(text[i]))
            {
                var cjk = 0;
                while (i < text.Length && cjk < CjkPieceChars && (TextTerms.IsCjk(text[i]) || cjk > 0 && char.IsPunctuation(text[i])))
                {
                    cjk++;
                    i++;
                }

                // punctuation right after the characters rides along
                while (i < text.Length && !TextTerms.IsCjk(text[i]) && !char.IsLetterOrDigit(text[i]) && !char.IsWhiteSpace(text[i]))
                {
                    i++;
                }
            }
            else
            {
                while (i < text.Length && !char.IsWhiteSpace(text[i]) && !TextTerms.IsCjk(text[i]))
                {
                    i++;
                }

                while (i < text.Length && char.IsWhiteSpace(text[i]))
                {
                    i++;
                }

                // only whitespace or punctuation was here; never emit an empty piece
                if (i == start)
                {
                    i++;
                }
            }

            pieces.Add(text.Substring(start, i - start));
        }

        return pieces;
    }
}
