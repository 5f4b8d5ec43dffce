using FsCheck;
using FsCheck.Fluent;

namespace Orvex.Tests.fuzz;

/// <summary>One change to a valid input: what a flipped bit, a lost packet or a hostile peer does to it.</summary>
public sealed record Edit(EditKind Kind, int At, int Length, string Text);

public enum EditKind
{
    Delete,
    Insert,
    Replace,
    Truncate,
    Duplicate,
}

/// <summary>Generators the fuzz properties share.</summary>
public static class Gens
{
    public static readonly Gen<byte> AnyByte = Gen.Choose(0, 255).Select(i => (byte)i);

    /// <summary>Mostly printable ASCII, some control characters, now and then any UTF-16 unit (lone surrogates too).</summary>
    public static readonly Gen<char> AnyChar = Gen.Frequency(
            (8, Gen.Choose(32, 126)), (2, Gen.Choose(0, 31)), (1, Gen.Choose(127, 0xFFFF)))
        .Select(i => (char)i);

    public static Gen<byte[]> Bytes(int maxLength) => Gen.Choose(0, maxLength).SelectMany(n => AnyByte.ArrayOf(n));

    public static Gen<string> StringOf(Gen<char> c, int maxLength) =>
        Gen.Choose(0, maxLength).SelectMany(n => c.ArrayOf(n)).Select(a => new string(a));

    public static Gen<string> StringOf(string alphabet, int maxLength) => StringOf(Gen.Elements(alphabet.ToCharArray()), maxLength);

    /// <summary>Text made of the given pieces: separators, keywords and numbers make a parser go deep before it fails.</summary>
    public static Gen<string> Pieces(params string[] pieces) =>
        Gen.Choose(0, 40).SelectMany(n => Gen.Elements(pieces).ArrayOf(n)).Select(string.Concat);

    /// <summary>Up to <paramref name="maxEdits"/> edits whose inserted text comes from <paramref name="noise"/>.</summary>
    public static Gen<Edit[]> Edits(Gen<string> noise, int maxEdits = 3) =>
        Gen.Choose(0, maxEdits).SelectMany(n =>
            (from kind in Gen.Elements(Enum.GetValues<EditKind>())
             from at in Gen.Choose(0, 1 << 20)
             from length in Gen.Choose(0, 12)
             from text in noise
             select new Edit(kind, at, length, text)).ArrayOf(n));

    public static string Apply(string text, IEnumerable<Edit> edits)
    {
        var s = text;
        foreach (var e in edits)
        {
            var at = e.At % (s.Length + 1);
            var length = Math.Min(e.Length, s.Length - at);
            s = e.Kind switch
            {
                EditKind.Delete => s.Remove(at, length),
                EditKind.Insert => s.Insert(at, e.Text),
                EditKind.Replace => s.Remove(at, length).Insert(at, e.Text),
                EditKind.Truncate => s[..at],
                _ => s.Insert(at, s.Substring(at, length)),
            };
        }
        return s;
    }

    /// <summary>The same edits on bytes; inserted text goes in as its low bytes.</summary>
    public static byte[] Apply(byte[] bytes, IEnumerable<Edit> edits)
    {
        var list = new List<byte>(bytes);
        foreach (var e in edits)
        {
            var at = e.At % (list.Count + 1);
            var length = Math.Min(e.Length, list.Count - at);
            var text = e.Text.Select(c => (byte)c).ToArray();
            switch (e.Kind)
            {
                case EditKind.Delete:
                    list.RemoveRange(at, length);
                    break;
                case EditKind.Insert:
                    list.InsertRange(at, text);
                    break;
                case EditKind.Replace:
                    list.RemoveRange(at, length);
                    list.InsertRange(at, text);
                    break;
                case EditKind.Truncate:
                    list.RemoveRange(at, list.Count - at);
                    break;
                default:
                    list.InsertRange(at, list.GetRange(at, length));
                    break;
            }
        }
        return list.ToArray();
    }

    /// <summary>Bytes allocated on this thread while <paramref name="action"/> runs.</summary>
    public static long Allocated(Action action)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
