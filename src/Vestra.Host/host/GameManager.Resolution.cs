using System.Globalization;
using System.Text;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Platform.Java;
using Vestra.Host.Script;

namespace Vestra.Host;

// Screen resolution: the game renders at a design width with the physical screen's aspect ratio, never
// above the physical size; the width the scripts choose is kept in a small file for the next start.
public sealed partial class GameManager
{
    private static readonly UTF8Encoding s_utf8NoBom = new(false);

    /// <summary>
    /// Applies design width <paramref name="uiW"/> (and saves it with <paramref name="bCacheWidth"/>). A width
    /// that gives no positive size, or whose save fails, is refused before anything is stored, so a later
    /// start is not stuck with it and a retry applies it.
    /// </summary>
    public void SetResolution(int uiW, bool bCacheWidth)
    {
        if (uiW == m_nSceenWidth)
        {
            return;
        }

        var recorded = RecordedSizeOnApply();
        var (appliedW, appliedH) = FitToScreen(uiW, recorded.Width, recorded.Height);
        if (appliedW <= 0 || appliedH <= 0)
        {
            throw new ScriptArgumentException(
                "SetResolution: the width " + Dec(uiW) + " gives " + Dec(appliedW) + "x" + Dec(appliedH) + " on a "
                    + Dec(recorded.Width) + "x" + Dec(recorded.Height) + " screen; choose a width that gives a positive size",
                nameof(uiW));
        }

        if (bCacheWidth)
        {
            SaveScreenWidth(uiW);
        }

        m_nSceenWidth = uiW;
        if (nRecordScreenWidth < 0)
        {
            if (recorded.ActivityWidth > recorded.EngineWidth)
            {
                Log.Detail("Screen Width getScreenWidth: " + Dec(recorded.ActivityWidth) + "Screen Width" + Dec(recorded.EngineWidth));
            }

            nRecordScreenWidth = recorded.Width;
        }

        if (nRecordScreenHeight < 0)
        {
            nRecordScreenHeight = recorded.Height;
        }

        Log.Detail("Screen Width: " + Dec(nRecordScreenWidth) + " Height: " + Dec(nRecordScreenHeight));
        Runtime.Screen.SetResolution(appliedW, appliedH, true);
        Log.Detail("uiW: " + Dec(appliedW) + " uiH: " + Dec(appliedH));
        if (boLuaSvrInitEnd)
        {
            using var activity = new JavaObject(DesktopActivity.ClassName);
            activity.CallStatic("setVestraScreenSize", appliedW, appliedH, nRecordScreenWidth, nRecordScreenHeight);
        }
    }

    /// <summary>
    /// The persisted width for the first resolution fix; 0 (the ladder chooses) when there is none or when it
    /// is unusable, which is logged once: a bad file must not keep every later start from its first fix.
    /// </summary>
    internal int GetUsableCacheScreenWidth()
    {
        int width;
        try
        {
            width = GetCacheScreenWidth();
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Warning("Ignoring the persisted screen width in \"" + sScreenWidthPath + "\": it is not a 32-bit decimal number");
            return 0;
        }

        if (width == 0)
        {
            return 0;
        }

        var recorded = RecordedSizeOnApply();
        var (appliedW, appliedH) = FitToScreen(width, recorded.Width, recorded.Height);
        if (appliedW <= 0 || appliedH <= 0)
        {
            Log.Warning("Ignoring the persisted screen width " + Dec(width) + " in \"" + sScreenWidthPath + "\": it gives "
                + Dec(appliedW) + "x" + Dec(appliedH) + " on a " + Dec(recorded.Width) + "x" + Dec(recorded.Height) + " screen");
            return 0;
        }

        return width;
    }

    /// <summary>The physical size as it stands, or as the first application would record it (nothing is stored).</summary>
    private RecordedSize RecordedSizeOnApply()
    {
        var screen = Runtime.Screen;
        int width = nRecordScreenWidth;
        int engineWidth = width;
        int activityWidth = width;
        if (width < 0)
        {
            engineWidth = screen.Width;
            using var activity = new JavaObject(DesktopActivity.ClassName);
            activityWidth = activity.CallStatic<int>("getScreenWidth");
            width = Math.Max(engineWidth, activityWidth);
        }

        int height = nRecordScreenHeight < 0 ? screen.Height : nRecordScreenHeight;
        return new RecordedSize(width, height, engineWidth, activityWidth);
    }

    /// <summary>The height from the screen's aspect ratio; never above the physical size.</summary>
    private static (int Width, int Height) FitToScreen(int uiW, int recordedWidth, int recordedHeight)
    {
        int uiH = (int)((float)recordedHeight / recordedWidth * uiW);
        return uiW > recordedWidth && uiH > recordedHeight ? (recordedWidth, recordedHeight) : (uiW, uiH);
    }

    private readonly record struct RecordedSize(int Width, int Height, int EngineWidth, int ActivityWidth);

    /// <summary>The physical screen may have changed: takes a taller or wider activity size and re-applies the width.</summary>
    public void UpdateResolution()
    {
        int w;
        int h;
        using (var activity = new JavaObject(DesktopActivity.ClassName))
        {
            w = activity.CallStatic<int>("getScreenWidth");
            h = activity.CallStatic<int>("getScreenHeight");
        }

        Log.Detail("Screen Width A: " + Dec(w) + " Height: " + Dec(h));
        if (w == nRecordScreenWidth && h > nRecordScreenHeight)
        {
            nRecordScreenHeight = h;
        }
        else if (w > nRecordScreenWidth && h == nRecordScreenHeight)
        {
            nRecordScreenWidth = w;
        }
        else
        {
            return;
        }

        Log.Detail("UpdateResolution Fix " + Dec(nRecordScreenWidth));
        ReapplyScreenWidth();
    }

    public int GetRecordScreenWidth() => nRecordScreenWidth;

    public void UpdateRecordScreenWidth(int nWidth)
    {
        if (nWidth != nRecordScreenWidth)
        {
            nRecordScreenWidth = nWidth;
            ReapplyScreenWidth();
        }
    }

    /// <summary>Persists <paramref name="uiW"/> as the design width of the next start.</summary>
    public void SaveScreenWidth(int uiW) => Instance!.SaveAllText(Dec(uiW), sScreenWidthPath);

    /// <summary>The persisted design width, 0 when none; text that is not a number fails.</summary>
    public int GetCacheScreenWidth()
    {
        if (File.Exists(sFilePath + "/" + sScreenWidthPath))
        {
            return int.Parse(ReadAllText(sScreenWidthPath), NumberStyles.Integer, CultureInfo.InvariantCulture);
        }

        return 0;
    }

    /// <summary>Reads a file of the data folder (made empty when missing); a byte-order mark is honoured.</summary>
    public string ReadAllText(string sPath)
    {
        string text;
        using (var stream = new FileStream(sFilePath + "/" + sPath, FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite))
        using (var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
        {
            text = reader.ReadToEnd();
        }

        Log.Detail("ReadAllText " + text);
        return text;
    }

    /// <summary>Replaces a data-folder file's content with <paramref name="sContent"/> (UTF-8, no byte-order mark).</summary>
    public void SaveAllText(string sContent, string sPath)
    {
        ArgumentNullException.ThrowIfNull(sContent);
        using var stream = new FileStream(sFilePath + "/" + sPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
        Log.Detail("SaveAllText " + sContent);
        stream.SetLength(0);
        stream.Write(s_utf8NoBom.GetBytes(sContent));
        stream.Flush();
    }

    private void ReapplyScreenWidth()
    {
        int width = m_nSceenWidth;
        m_nSceenWidth = 0;
        SetResolution(width, false);
    }

    private static string Dec(int value) => value.ToString(CultureInfo.InvariantCulture);
}
