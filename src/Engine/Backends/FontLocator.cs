using System.Diagnostics;

namespace Norva.Engine;

/// <summary>Finds font files installed on the machine: a Latin face and one with Chinese glyphs (the set-up script installs one).</summary>
public static class FontLocator
{
    /// <summary>Well-known places first; fc-match answers for anything else on Linux.</summary>
    public static readonly string[] LatinCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    };

    public static readonly string[] CjkCandidates =
    {
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/wqy-microhei/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "C:/Windows/Fonts/msyh.ttc",
        "C:/Windows/Fonts/simhei.ttf",
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/STHeiti Medium.ttc",
    };

    /// <summary>A sans-serif Latin font file, or null when the machine has none.</summary>
    public static string FindLatin() => First(LatinCandidates) ?? FcMatch("sans-serif");

    /// <summary>A font file with simplified Chinese glyphs, or null when the machine has none.</summary>
    public static string FindCjk() => First(CjkCandidates) ?? FcMatch("sans-serif:lang=zh-cn", requireLang: "zh-cn");

    private static string First(string[] paths)
    {
        foreach (string p in paths)
        {
            if (File.Exists(p))
            {
                return p;
            }
        }
        return null;
    }

    // fc-match always names some font; with a language asked for, only one that really has it counts
    private static string FcMatch(string pattern, string requireLang = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}\n%{lang}\n");
            info.ArgumentList.Add(pattern);
            using Process p = Process.Start(info);
            if (p == null)
            {
                return null;
            }
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            string[] lines = output.Split('\n');
            string file = lines.Length > 0 ? lines[0].Trim() : null;
            if (string.IsNullOrEmpty(file) || !File.Exists(file))
            {
                return null;
            }
            if (requireLang != null && (lines.Length < 2 || !lines[1].Split('|').Contains(requireLang)))
            {
                return null;
            }
            string ext = Path.GetExtension(file).ToLowerInvariant();
            return ext is ".ttf" or ".ttc" or ".otf" ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
