namespace Orvex.Desktop.Tests.text;

public sealed partial class LabelMarkupTests
{
    /// <summary>(markup as the texts carry it, Myra label text for an 18 px label, the characters a reader sees).</summary>
    public static TheoryData<string, string, string> Rows => new()
    {
        { "", "", "" },
        { "Connected", "Connected", "Connected" },
        { "<color=red>Error</color>", "/c[#FF0000]Error/cd", "Error" },
        { "<color=green>No errors detected</color>", "/c[#00FF00]No errors detected/cd", "No errors detected" },
        { "<COLOR=Red>x</COLOR>", "/c[#FF0000]x/cd", "x" },
        { "<color=\"yellow\">x</color>", "/c[#FFFF00]x/cd", "x" },
        { "<color=#3da5ff>x</color>", "/c[#3DA5FF]x/cd", "x" },
        { "<color=#11223380>x</color>", "/c[#11223380]x/cd", "x" },
        { "<color=#112233FF>x</color>", "/c[#112233]x/cd", "x" },
        { "<color=#abc>x</color>", "/c[#AABBCC]x/cd", "x" },
        { "<color=red>a<color=blue>b</color>c</color>d", "/c[#FF0000]a/c[#0000FF]b/c[#FF0000]c/cdd", "abcd" },
        { "<color=red>No errors", "/c[#FF0000]No errors", "No errors" },
        { "<b>Bold</b> text", "/f[bold,18]Bold/fd text", "Bold text" },
        { "<b>a<b>b</b>c</b>", "/f[bold,18]abc/fd", "abc" },
        { "<size=26>Big</size>", "/f[regular,26]/v[-6]Big/fd/vd", "Big" },
        { "Garage <size=8>(10.0.0.7)</size>", "Garage /f[regular,11]/v[6](10.0.0.7)/fd/vd", "Garage (10.0.0.7)" },
        { "<size=500>x</size>", "/f[regular,96]/v[-62]x/fd/vd", "x" },
        { "<size=50%>x</size>", "/f[regular,11]/v[6]x/fd/vd", "x" },
        { "<size=+4>x</size>", "/f[regular,22]/v[-3]x/fd/vd", "x" },
        { "<size=30px>x</size>", "/f[regular,30]/v[-10]x/fd/vd", "x" },
        { "<size=1.5em>x</size>", "/f[regular,27]/v[-7]x/fd/vd", "x" },
        { "<b><size=24>A</size>B</b>", "/f[bold,18]/f[bold,24]/v[-5]A/f[bold,18]/vdB/fd", "AB" },
        { "<b>a<color=red>b</b>c</color>", "/f[bold,18]a/c[#FF0000]b/fdc/cd", "abc" },
        { "a</b>c</color>", "ac", "ac" },
        { "a < b", "a < b", "a < b" },
        { "<3", "<3", "<3" },
        { "x<", "x<", "x<" },
        { "<<b>x</b>", "</f[bold,18]x/fd", "<x" },
        { "<i>x</i>", "<i>x<//i>", "<i>x</i>" },
        { "<color=nonsense>x</color>", "<color=nonsense>x", "<color=nonsense>x" },
        { "<size=big>x</size>", "<size=big>x", "<size=big>x" },
        { "<b >x", "<b >x", "<b >x" },
        { "1/2 /c[red] //n", "1//2 //c[red] ////n", "1/2 /c[red] //n" },
        { "line 1\nline 2\r\nline 3", "line 1/nline 2/nline 3", "line 1line 2line 3" },
        { "∞ ✔ … é", "∞ ✔ … é", "∞ ✔ … é" },
    };
}
