/*
 * Walks a Lua pattern over a byte subject by recursive backtracking. A caller runs Prepare once
 * for a subject and pattern, then MatchAt at the starts it wants to try, and reads results with
 * Capture before the next attempt resets them. Match consumes plain items in a loop and hands
 * repetitions and captures to helpers, which call Match again for the rest of the pattern; a null
 * from there sends control back to the next choice. These methods share the capture arrays, depth
 * allowance and step counter, so an instance can serve one match at a time.
 */
namespace PageLens.Lua;

/// <summary>
/// Lua's pattern matcher, step for step as the C library does it, plus one thing the C one lacks:
/// it looks at the call's deadline as it goes. Backtracking patterns run in C without executing a
/// single Lua instruction, so no hook can stop them; this one stops itself.
/// Works on the Lua-owned, NUL-terminated bytes of the subject and pattern, like the original, which
/// reads the terminator at the ends in a few places.
/// </summary>
internal sealed unsafe class PatternMatcher
{
    /// <summary>
    /// Size of both capture arrays; StartCapture raises an error when a path through the pattern
    /// opens a 33rd capture.
    /// </summary>
    public const int MaxCaptures = 32;
    /// <summary>
    /// Limits nested Match calls, not the length of the subject: 200 may be open at once and the
    /// 201st raises a Lua error. Without a limit, deep recursion could overflow the thread's stack,
    /// which .NET code cannot catch.
    /// </summary>
    private const int MaxDepth = 200;
    /// <summary>
    /// Stored as the length of a capture still open. Both markers are negative, so no real length
    /// can be mistaken for one.
    /// </summary>
    private const int CapUnfinished = -1;
    private const int CapPosition = -2;
    /// <summary>
    /// The clock is read once per 4096 steps, so a match may run up to that many steps past its
    /// deadline before it stops.
    /// </summary>
    private const int StepsBetweenClockReads = 4096;

    /// <summary>
    /// Start pointers into the subject. Only indexes below Level count, here and in the lengths;
    /// entries above are leftovers from abandoned branches or earlier attempts.
    /// </summary>
    private readonly byte*[] _captureInit = new byte*[MaxCaptures];
    private readonly long[] _captureLen = new long[MaxCaptures];
    private byte* _srcInit;
    private byte* _srcEnd;
    private byte* _pEnd;
    /// <summary>
    /// Match calls still allowed: taken on entry and given back on normal return. An exception
    /// skips the giving back, so MatchAt has to refill it.
    /// </summary>
    private int _depth;
    private int _steps;
    private long _deadline;

    /// <summary>
    /// Number of captures opened on the current path. After a null result it is back at 0, because
    /// StartCapture undoes its increment when the rest of the pattern fails.
    /// </summary>
    public int Level { get; private set; }

    /// <summary>Raised when the call's deadline passes mid-match.</summary>
    public sealed class DeadlineException : Exception;

    /// <summary>
    /// Keeps the raw pointers without pinning or copying, so both buffers must stay valid and in
    /// place until the last Capture call. The step counter is set here and not in MatchAt, so that
    /// short attempts add up: 4096 attempts of one step each still lead to a clock read.
    /// </summary>
    public void Prepare(byte* s, nuint ls, byte* p, nuint lp, long deadline)
    {
        _srcInit = s;
        _srcEnd = s + ls;
        _pEnd = p + lp;
        _deadline = deadline;
        _steps = StepsBetweenClockReads;
    }

    /// <summary>Tries the pattern at <paramref name="s"/> only; the end of the match, or null.</summary>
    public byte* MatchAt(byte* s, byte* p)
    {
        // An earlier attempt may have left captures from a success or, after an exception, a
        // reduced depth allowance.
        Level = 0;
        _depth = MaxDepth;
        // A leading '^' has no special meaning in Match and would be compared as an ordinary byte,
        // so the caller must pass p already moved past an anchor.
        return Match(s, p);
    }

    /// <summary>Capture <paramref name="i"/>: a position (len == -2, position in pos) or a span.</summary>
    public void Capture(int i, byte* s, byte* e, out byte* start, out long len, out long pos)
    {
        pos = 0;
        if (i >= Level)
        {
            // Index 0 without any captures stands for the whole match, from s to e. Any other
            // index at or above Level is an error.
            if (i != 0)
            {
                throw new LuaException($"invalid capture index %{i + 1}");
            }
            start = s;
            len = e - s;
            return;
        }
        start = _captureInit[i];
        len = _captureLen[i];
        // A pattern such as "(a" can reach its end with the capture still open. Match accepts
        // that, and the mistake surfaces here when the capture is read.
        if (len == CapUnfinished)
        {
            throw new LuaException("unfinished capture");
        }
        if (len == CapPosition)
        {
            // Lua positions start at 1: an empty capture before the third byte has an offset of 2
            // and gives 3. The length stays -2, which tells the caller to use pos.
            pos = start - _srcInit + 1;
        }
    }

    /// <summary>
    /// Counts work in Match and in the loops that advance without recursing, so a long scan inside
    /// one call is also held to the deadline. The exception leaves the whole attempt; it is not
    /// treated as a failed branch.
    /// </summary>
    private void Step()
    {
        if (--_steps > 0)
        {
            return;
        }
        _steps = StepsBetweenClockReads;
        if (LuaRuntime.WatchClock() > _deadline)
        {
            throw new DeadlineException();
        }
    }

    /// <summary>
    /// Turns the digit of a back reference into an index, '1' giving 0. '0' becomes -1 and is
    /// refused, as is a capture not yet opened or still open, such as the one in "(a%1)". The
    /// message adds 1 again to show the digit that was written.
    /// </summary>
    private int CheckCapture(int l)
    {
        l -= '1';
        if (l < 0 || l >= Level || _captureLen[l] == CapUnfinished)
        {
            throw new LuaException($"invalid capture index %{l + 1}");
        }
        return l;
    }

    /// <summary>
    /// Searches from the newest capture down, so parentheses close from the inside out. In "((a)b)"
    /// the first ')' finds index 1; the second finds index 0, because index 1 has a length by then.
    /// </summary>
    private int CaptureToClose()
    {
        for (int level = Level - 1; level >= 0; level--)
        {
            if (_captureLen[level] == CapUnfinished)
            {
                return level;
            }
        }
        throw new LuaException("invalid pattern capture");
    }

    /// <summary>
    /// Returns the byte after one pattern item, where a repetition mark would stand: for "[a-z]+"
    /// that is the '+'. The caller must not pass the end of the pattern.
    /// </summary>
    private byte* ClassEnd(byte* p)
    {
        switch (*p++)
        {
            case (byte)'%':
                if (p == _pEnd)
                {
                    throw new LuaException("malformed pattern (ends with '%')");
                }
                return p + 1;
            case (byte)'[':
                if (*p == '^')
                {
                    p++;
                }
                // The test for ']' comes after a byte has been consumed, so a ']' in first place
                // is a member: "[]]" is a set holding ']'. An escape also consumes the byte after
                // it, so "%]" does not close the set. At the end of the pattern the loop test
                // reads the terminator, goes round again and reaches the error.
                do
                {
                    if (p == _pEnd)
                    {
                        throw new LuaException("malformed pattern (missing ']')");
                    }
                    if (*p++ == '%' && p < _pEnd)
                    {
                        p++;
                    }
                }
                while (*p != ']');
                return p + 1;
            default:
                return p;
        }
    }

    /// <summary>
    /// Here cl is the byte after '%'. The ranges are ASCII only, so a byte of 128 or more is in
    /// none of the lowercase classes and in all of their uppercase complements.
    /// </summary>
    private static bool MatchClass(int c, int cl)
    {
        bool res;
        switch (cl | 0x20)
        {
            case 'a': res = IsAlpha(c); break;
            case 'c': res = c < 32 || c == 127; break;
            case 'd': res = c is >= '0' and <= '9'; break;
            case 'g': res = c is > 32 and < 127; break;
            case 'l': res = c is >= 'a' and <= 'z'; break;
            case 'p': res = c is > 32 and < 127 && !IsAlpha(c) && c is not (>= '0' and <= '9'); break;
            case 's': res = c == ' ' || c is >= '\t' and <= '\r'; break;
            case 'u': res = c is >= 'A' and <= 'Z'; break;
            case 'w': res = IsAlpha(c) || c is >= '0' and <= '9'; break;
            case 'x': res = c is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F'; break;
            case 'z': res = c == 0; break;
            // An escaped byte that names no class stands for itself, so "%." matches a dot.
            // Returning here bypasses the negation below, which would otherwise invert the answer
            // for an uppercase letter.
            default: return cl == c;
        }
        // Only letters name classes, so the 0x20 fold above is the C locale's tolower for them.
        if (cl is >= 'A' and <= 'Z')
        {
            res = !res;
        }
        return res;
    }

    private static bool IsAlpha(int c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z';

    /// <summary>
    /// Expects p at '[' and ec at the closing ']'. A hit returns sig and running out of members
    /// returns its opposite: for "[^0-9]" and 'a', sig is false, the range misses and the result is
    /// true.
    /// </summary>
    private static bool MatchBracketClass(int c, byte* p, byte* ec)
    {
        bool sig = true;
        if (p[1] == '^')
        {
            sig = false;
            p++;
        }
        while (++p < ec)
        {
            if (*p == '%')
            {
                p++;
                if (MatchClass(c, *p))
                {
                    return sig;
                }
            }
            else if (p[1] == '-' && p + 2 < ec)
            {
                // A range needs an upper end before the closing bracket. "[a-]" has none, so its
                // 'a' and '-' are compared as single bytes. Both ends of a range are included, and
                // p is left on the upper one for the loop to step over.
                p += 2;
                if (p[-2] <= c && c <= *p)
                {
                    return sig;
                }
            }
            else if (*p == c)
            {
                return sig;
            }
        }
        return !sig;
    }

    /// <summary>
    /// Tests one byte without advancing; ep matters only for a bracket set. The end check comes
    /// first, so that the terminator is not taken for a subject byte by '.' or "%z".
    /// </summary>
    private bool SingleMatch(byte* s, byte* p, byte* ep)
    {
        if (s >= _srcEnd)
        {
            return false;
        }
        int c = *s;
        return *p switch
        {
            (byte)'.' => true,
            (byte)'%' => MatchClass(c, p[1]),
            (byte)'[' => MatchBracketClass(c, p, ep - 1),
            _ => *p == c,
        };
    }

    /// <summary>
    /// Takes p at the two delimiters after "%b". On "(a(b)c)" with "()", cont goes 1, 2, 1, 0 and
    /// the result is the byte after the last ')'. Null means the subject does not open here or ends
    /// before the count reaches zero.
    /// </summary>
    private byte* MatchBalance(byte* s, byte* p)
    {
        if (p >= _pEnd - 1)
        {
            throw new LuaException("malformed pattern (missing arguments to '%b')");
        }
        if (s >= _srcEnd || *s != *p)
        {
            return null;
        }
        int b = p[0];
        int e = p[1];
        int cont = 1;
        while (++s < _srcEnd)
        {
            Step();
            // The closing byte is tested first, so when both delimiters are the same the next
            // occurrence ends the match instead of nesting.
            if (*s == e)
            {
                if (--cont == 0)
                {
                    return s + 1;
                }
            }
            else if (*s == b)
            {
                cont++;
            }
        }
        return null;
    }

    /// <summary>
    /// Counts how many bytes the item can take, then tries the rest of the pattern from the longest
    /// run downwards. For "a*ab" on "aaab" it counts 3, fails to find "ab" there, and succeeds with
    /// 2. A count of zero is tried too.
    /// </summary>
    private byte* MaxExpand(byte* s, byte* p, byte* ep)
    {
        long i = 0;
        while (SingleMatch(s + i, p, ep))
        {
            Step();
            i++;
        }
        while (i >= 0)
        {
            byte* res = Match(s + i, ep + 1);
            if (res != null)
            {
                return res;
            }
            i--;
        }
        return null;
    }

    /// <summary>
    /// Tries the rest of the pattern first and takes one more byte only when that fails: "a-b" on
    /// "aab" tries offsets 0, 1 and 2 and ends at 3. The loop needs no Step of its own, since the
    /// Match call in each round makes one.
    /// </summary>
    private byte* MinExpand(byte* s, byte* p, byte* ep)
    {
        for (;;)
        {
            byte* res = Match(s, ep + 1);
            if (res != null)
            {
                return res;
            }
            if (!SingleMatch(s, p, ep))
            {
                return null;
            }
            s++;
        }
    }

    /// <summary>
    /// The capture must be recorded before the rest is matched, because a ')' or back reference
    /// further on reads it. what is the marker stored as the length until EndCapture replaces it; a
    /// position capture keeps its marker.
    /// </summary>
    private byte* StartCapture(byte* s, byte* p, int what)
    {
        int level = Level;
        if (level >= MaxCaptures)
        {
            throw new LuaException("too many captures");
        }
        _captureInit[level] = s;
        _captureLen[level] = what;
        Level = level + 1;
        byte* res = Match(s, p);
        if (res == null)
        {
            // Drops the capture again, so that another branch starts with the same Level as this
            // one did.
            Level--;
        }
        return res;
    }

    private byte* EndCapture(byte* s, byte* p)
    {
        int l = CaptureToClose();
        _captureLen[l] = s - _captureInit[l];
        byte* res = Match(s, p);
        if (res == null)
        {
            // Reopens the capture, so that a shorter or longer run tried by an enclosing
            // repetition can close it at a different byte.
            _captureLen[l] = CapUnfinished;
        }
        return res;
    }

    /// <summary>
    /// Succeeds when the same bytes follow again: "(.)%1" on "oo" captures the first 'o', finds it
    /// at offset 1 and returns offset 2. The remaining length is compared first, so the read stays
    /// inside the subject. An empty capture matches without advancing.
    /// </summary>
    private byte* MatchCapture(byte* s, int l)
    {
        l = CheckCapture(l);
        long len = _captureLen[l];
        if (_srcEnd - s >= len && new ReadOnlySpan<byte>(_captureInit[l], (int)len).SequenceEqual(new ReadOnlySpan<byte>(s, (int)len)))
        {
            return s + len;
        }
        return null;
    }

    /// <summary>
    /// Returns the end of the match for the pattern from p onwards, or null. Items that leave no
    /// choice move s and p and go round the loop, so a long literal costs no depth; captures,
    /// repetitions and a matched '?' recurse.
    /// </summary>
    private byte* Match(byte* s, byte* p)
    {
        if (_depth-- == 0)
        {
            throw new LuaException("pattern too complex");
        }
        Step();
        while (p != _pEnd)
        {
            switch (*p)
            {
                case (byte)'(':
                    // "()" records just the position and moves past both brackets; otherwise
                    // matching goes on inside the group and EndCapture sets the length later.
                    s = p[1] == ')' ? StartCapture(s, p + 2, CapPosition) : StartCapture(s, p + 1, CapUnfinished);
                    goto done;
                case (byte)')':
                    s = EndCapture(s, p + 1);
                    goto done;
                // '$' is an anchor only as the last byte of the pattern; elsewhere it falls to the
                // default case and matches itself.
                case (byte)'$' when p + 1 == _pEnd:
                    s = s == _srcEnd ? s : null;
                    goto done;
                case (byte)'%' when p[1] == 'b':
                    s = MatchBalance(s, p + 2);
                    if (s != null)
                    {
                        // Moves past '%', 'b' and both delimiters.
                        p += 4;
                        continue;
                    }
                    goto done;
                case (byte)'%' when p[1] == 'f':
                {
                    p += 2;
                    if (*p != '[')
                    {
                        throw new LuaException("missing '[' after '%f' in pattern");
                    }
                    byte* ep = ClassEnd(p);
                    // The edges of the subject act as a zero byte: this stands in before the
                    // start, and *s reads the terminator at the end. So "%f[%w]" holds at the
                    // start of "hi" and "%f[%W]" holds after its last letter. A frontier consumes
                    // nothing, so s stays where it is.
                    int previous = s == _srcInit ? 0 : s[-1];
                    if (!MatchBracketClass(previous, p, ep - 1) && MatchBracketClass(*s, p, ep - 1))
                    {
                        p = ep;
                        continue;
                    }
                    s = null;
                    goto done;
                }
                case (byte)'%' when p[1] is >= (byte)'0' and <= (byte)'9':
                    s = MatchCapture(s, p[1]);
                    if (s != null)
                    {
                        p += 2;
                        continue;
                    }
                    goto done;
                default:
                {
                    byte* ep = ClassEnd(p);
                    if (!SingleMatch(s, p, ep))
                    {
                        // These marks accept zero occurrences, so the item is skipped and s stays:
                        // "x*b" on "b" goes straight to 'b'. With '+' or no mark the miss fails
                        // this branch.
                        if (*ep == '*' || *ep == '?' || *ep == '-')
                        {
                            p = ep + 1;
                            continue;
                        }
                        s = null;
                        goto done;
                    }
                    switch (*ep)
                    {
                        case (byte)'?':
                        {
                            // Taking the byte is preferred; if the rest then fails, the loop goes
                            // on from the same s as though the item were absent.
                            byte* res = Match(s + 1, ep + 1);
                            if (res != null)
                            {
                                s = res;
                                goto done;
                            }
                            p = ep + 1;
                            continue;
                        }
                        case (byte)'+':
                            // SingleMatch has already accepted one byte, so passing s + 1 enforces
                            // the minimum of one, and MaxExpand may then add none.
                            s = MaxExpand(s + 1, p, ep);
                            goto done;
                        case (byte)'*':
                            s = MaxExpand(s, p, ep);
                            goto done;
                        case (byte)'-':
                            s = MinExpand(s, p, ep);
                            goto done;
                        default:
                            s++;
                            p = ep;
                            continue;
                    }
                }
            }
        }
    // Success and failure both leave through here, so sibling branches get the same depth
    // allowance. Errors bypass it.
    done:
        _depth++;
        return s;
    }
}
