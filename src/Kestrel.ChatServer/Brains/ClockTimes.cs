/*
 * Turns a text into a set of dial minutes by running patterns over the same string, first English,
 * then Chinese. The order of the patterns matters: an accepted match marks its characters in a
 * shared Found, and a later pattern that checks Free skips what overlaps them. Captured words
 * become numbers through Value or Zh, which give -1 for what they can't read, and range checks
 * then drop the match. Dial folds the hour onto twelve, so "11:40", "23:40" and "twenty to twelve"
 * come out as 700.
 */
using System.Text.RegularExpressions;

namespace Kestrel.ChatServer.Brains;

/// <summary>
/// The clock times a text states, in English or Chinese, as minutes past twelve on a twelve-hour dial ("11:40",
/// "twenty to twelve", "half past eleven", "by eleven", "十一点四十分", "差十分十二点", "午夜"). Morning and evening are
/// not told apart: the guard asks only whether a time is one the suspect knows, and reads both sides alike.
/// </summary>
public static partial class ClockTimes
{
    private const string HourWord = "one|two|three|four|five|six|seven|eight|nine|ten|eleven|twelve";
    /// <summary>
    /// The compounds matter: without "twenty-five", the phrase "twenty-five to twelve" would match
    /// from "five" on and give 11:55 in place of 11:35.
    /// </summary>
    private const string MinuteWord = "five|ten|twenty-five|twenty five|twenty|quarter|half|fifteen|forty-five|thirty|forty|fifty|fifty-five";

    /// <summary>
    /// A word added to HourWord or MinuteWord without an entry here reads as -1, and its match is
    /// dropped. Case is ignored because the patterns capture words as typed.
    /// </summary>
    private static readonly Dictionary<string, int> Numbers = new(StringComparer.OrdinalIgnoreCase)
    {
        ["one"] = 1, ["two"] = 2, ["three"] = 3, ["four"] = 4, ["five"] = 5, ["six"] = 6, ["seven"] = 7, ["eight"] = 8,
        ["nine"] = 9, ["ten"] = 10, ["eleven"] = 11, ["twelve"] = 12, ["fifteen"] = 15, ["twenty"] = 20,
        ["twenty-five"] = 25, ["twenty five"] = 25, ["thirty"] = 30, ["forty"] = 40, ["forty-five"] = 45, ["fifty"] = 50,
        ["fifty-five"] = 55, ["quarter"] = 15, ["half"] = 30, ["midnight"] = 12, ["noon"] = 12, ["midday"] = 12,
    };

    public static HashSet<int> In(string text)
    {
        var found = new Found(text.Length);
        English(text, found);
        Chinese(text, found);
        return found.Times;
    }

    private static void English(string text, Found found)
    {
        void Add(Match m, int hour, int minute) => found.Add(m, hour, minute);
        bool Free(Match m) => found.Free(m);
        var times = found.Times;

        // "twenty to twelve", "ten minutes past eleven", "half past nine", "quarter to midnight"
        foreach (Match m in Relative().Matches(text))
        {
            var minutes = Value(m.Groups["m"].Value);
            var hour = Value(m.Groups["h"].Value);
            if (minutes is > 0 and < 60 && hour is >= 0 and <= 24)
            {
                // Counts back from the named hour: "twenty to twelve" is hour 11, minute 40. "Ten
                // to one" gives hour 0, which Dial reads as twelve, so the result is 50.
                var before = m.Groups["dir"].Value.ToLowerInvariant() is "to" or "before";
                Add(m, before ? hour - 1 : hour, before ? 60 - minutes : minutes);
            }
        }

        // "11:40", "11.30 pm"
        foreach (Match m in Digits().Matches(text))
        {
            if (Free(m) && int.Parse(m.Groups["h"].Value) is var h and <= 24 && int.Parse(m.Groups["m"].Value) is var min and < 60)
            {
                Add(m, h, min);
            }
        }

        // "eleven o'clock", "11 pm", "9pm"
        foreach (Match m in OClock().Matches(text))
        {
            // In "ten past 11 pm" the first pattern has already taken the 11, so "11 pm" does not
            // add a second time.
            if (Free(m) && Value(m.Groups["h"].Value) is var h and >= 0 and <= 24)
            {
                Add(m, h, 0);
            }
        }

        // "midnight", "noon"
        foreach (Match m in Named().Matches(text))
        {
            if (Free(m))
            {
                Add(m, 12, 0);
            }
        }

        // "at eleven", "by eleven thirty", "until ten", "between ten and eleven": an hour word after a time preposition,
        // unless a noun follows that makes it a count ("at ten years old", "about two hours")
        foreach (Match m in AfterPreposition().Matches(text))
        {
            if (!Free(m))
            {
                continue;
            }

            var h = Value(m.Groups["h"].Value);
            var min = m.Groups["m"].Success ? Value(m.Groups["m"].Value) : 0;
            if (h is >= 1 and <= 24 && min is >= 0 and < 60)
            {
                Add(m, h, min);
                // "between ten and eleven" gives 600 and 660. The call above has already marked
                // the whole phrase, so the second hour goes straight into the set.
                if (m.Groups["h2"].Success && Value(m.Groups["h2"].Value) is var h2 and >= 1 and <= 24)
                {
                    times.Add(Dial(h2, 0));
                }
            }
        }
    }

    private static void Chinese(string text, Found found)
    {
        // "差十分十二点": ten to twelve
        foreach (Match m in ZhBefore().Matches(text))
        {
            // Must run before ZhClock, which would otherwise read the "十二点" in "差十分十二点" as twelve;
            // here the phrase becomes 11:50, or 710.
            if (Zh(m.Groups["m"].Value) is var min and > 0 and < 60 && Zh(m.Groups["h"].Value) is var h and >= 0 and <= 24)
            {
                found.Add(m, h - 1, 60 - min);
            }
        }

        foreach (Match m in ZhClock().Matches(text))
        {
            var h = Zh(m.Groups["h"].Value);
            if (!found.Free(m) || h is < 0 or > 24)
            {
                continue;
            }

            // "一点" is also "a little": a time only beside a part of the day or a minute
            var rest = m.Groups["rest"].Value;
            if (h == 1 && rest.Length == 0 && !m.Groups["day"].Success)
            {
                continue;
            }

            // The last arm takes minutes written as numerals, 40 for "十一点四十分"; one that Zh can't
            // read gives -1 and fails the check below.
            var min = rest switch
            {
                "" or "钟" or "整" => 0,
                "半" => 30,
                "一刻" => 15,
                "三刻" => 45,
                _ => Zh(m.Groups["min"].Value),
            };
            if (min is >= 0 and < 60)
            {
                found.Add(m, h, min);
            }
        }

        // Catches what the English digit pattern misses: a full-width colon, or digits right after
        // a Chinese character as in "晚上11:40", where \b finds no boundary.
        foreach (Match m in ZhDigits().Matches(text))
        {
            if (found.Free(m) && int.Parse(m.Groups["h"].Value) is var h and <= 24 && int.Parse(m.Groups["m"].Value) is var min and < 60)
            {
                found.Add(m, h, min);
            }
        }

        if (text.Contains("午夜", StringComparison.Ordinal) || text.Contains("子夜", StringComparison.Ordinal))
        {
            found.Times.Add(0);
        }
    }

    /// <summary>
    /// Adding 12 before the second remainder turns hour -1 into 11, while 0, 12 and 24 become 0.
    /// With minutes below 60 the result lies between 0 and 719.
    /// </summary>
    private static int Dial(int hour, int minute) => ((hour % 12 + 12) % 12) * 60 + minute;

    private static int Value(string word) =>
        int.TryParse(word, out var n) ? n : Numbers.TryGetValue(word.Trim(), out var v) ? v : -1;

    /// <summary>A Chinese or Arabic number up to 99; -1 when it is not one.</summary>
    private static int Zh(string s)
    {
        if (s.Length == 0)
        {
            return -1;
        }

        if (int.TryParse(s, out var n))
        {
            return n;
        }

        static int Digit(char c) => "零一二三四五六七八九".IndexOf(c) is var i and >= 0 ? i : c is '〇' ? 0 : c is '两' ? 2 : -1;
        var ten = s.IndexOf('十');
        if (ten < 0)
        {
            // Without 十 a number is one digit, or a zero and a digit as in "十一点零五分"; "四五" gives
            // -1.
            return s.Length == 1 ? Digit(s[0]) : s.Length == 2 && Digit(s[0]) == 0 ? Digit(s[1]) : -1;
        }

        // 十 may stand first or second: "十二" is 1 and 2, "四十" is 4 and 0, "四十五" is 4 and 5. A 十
        // further on, or a non-digit beside it, gives -1.
        var tens = ten == 0 ? 1 : ten == 1 ? Digit(s[0]) : -1;
        var ones = ten == s.Length - 1 ? 0 : ten == s.Length - 2 ? Digit(s[^1]) : -1;
        return tens < 0 || ones < 0 ? -1 : tens * 10 + ones;
    }

    /// <summary>The times found, and which characters they were read from, so one phrase is read once.</summary>
    private sealed class Found(int length)
    {
        private readonly bool[] _taken = new bool[length];

        public HashSet<int> Times { get; } = [];

        /// <summary>
        /// One shared character is enough to refuse a match; Add does not test this itself.
        /// </summary>
        public bool Free(Match m)
        {
            for (var i = m.Index; i < m.Index + m.Length; i++)
            {
                if (_taken[i])
                {
                    return false;
                }
            }

            return true;
        }

        public void Add(Match m, int hour, int minute)
        {
            for (var i = m.Index; i < m.Index + m.Length; i++)
            {
                _taken[i] = true;
            }

            Times.Add(Dial(hour, minute));
        }
    }

    [GeneratedRegex(@"\b(?<m>" + MinuteWord + @"|\d{1,2})(?:\s+minutes?)?\s+(?<dir>past|after|to|before)\s+(?<h>" + HourWord + @"|midnight|noon|\d{1,2})\b", RegexOptions.IgnoreCase)]
    private static partial Regex Relative();

    [GeneratedRegex(@"\b(?<h>\d{1,2})[:.](?<m>\d{2})\b(?:\s*(?:a\.?m\.?|p\.?m\.?)(?![a-z]))?", RegexOptions.IgnoreCase)]
    private static partial Regex Digits();

    [GeneratedRegex(@"\b(?<h>" + HourWord + @"|\d{1,2})(?:\s*o['’]clock\b|\s*(?:a\.m\.|p\.m\.|am\b|pm\b))", RegexOptions.IgnoreCase)]
    private static partial Regex OClock();

    [GeneratedRegex(@"\b(?:midnight|noon|midday)\b", RegexOptions.IgnoreCase)]
    private static partial Regex Named();

    /// <summary>
    /// In "between ten and eleven o'clock" the o'clock pattern has already read eleven; the noun
    /// lookahead makes this one give up the second hour and match just "between ten", so both times
    /// are found. The last lookahead stops "at 11:75" from being read as eleven.
    /// </summary>
    [GeneratedRegex(@"\b(?:at|by|around|about|till|til|until|after|before|since|from|past|near|nearly|towards?|gone|between|turned)\s+(?:about\s+|around\s+|nearly\s+|almost\s+|just\s+)?(?<h>" + HourWord + @"|\d{1,2})(?:[\s-]+(?<m>o-?five|fifteen|twenty|twenty-five|thirty|forty|forty-five|fifty|fifty-five))?(?:\s+(?:and|or|to)\s+(?<h2>" + HourWord + @"|\d{1,2}))?\b(?!\s+(?:years?|minutes?|hours?|days?|weeks?|months?|times?|people|men|women|of|more|others?|steps?|points?|pounds?|bottles?|glasses?|miles?|yards?|feet|metres?|meters?|o['’]clock)\b)(?![.:]\d)", RegexOptions.IgnoreCase)]
    private static partial Regex AfterPreposition();

    [GeneratedRegex(@"差(?<m>[零〇一二两三四五六七八九十\d]{1,3})分?(?<h>[零〇一二两三四五六七八九十\d]{1,3})点")]
    private static partial Regex ZhBefore();

    /// <summary>
    /// "一刻" and "三刻" must stand before the numeral branch, or "十点一刻" would be read as one minute
    /// past ten.
    /// </summary>
    [GeneratedRegex(@"(?<day>凌晨|半夜|深夜|夜里|晚上|早上|上午|下午|中午|傍晚|清晨)?(?<h>[零〇一二两三四五六七八九十\d]{1,3})点(?<rest>钟|整|半|一刻|三刻|过?(?<min>[零〇一二两三四五六七八九十\d]{1,3})分?)?")]
    private static partial Regex ZhClock();

    [GeneratedRegex(@"(?<h>\d{1,2})[:：](?<m>\d{2})")]
    private static partial Regex ZhDigits();
}
