using System.Globalization;
using System.Text;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Platform.Java;

namespace Vestra.Host;

// Screen resolution: the game renders at a design width with the physical screen's aspect ratio, never
// above the physical size; the width the scripts choose is kept in a small file for the next start.
public sealed partial class GameManager
{
    private static readonly UTF8Encoding s_utf8NoBom = new(false);

    /// <summary>Applies design width <paramref name="uiW"/> (and saves it with <paramref name="bCacheWidth"/>).</summary>
    public void SetResolution(int uiW, bool bCacheWidth)
    {
        if (uiW == m_nSceenWidth)
        {
            return;
        }

        m_nSceenWidth = uiW;
        if (bCacheWidth)
        {
            SaveScreenWidth(uiW);
        }

        var screen = EngineRuntime.Current.Screen;
        if (nRecordScreenWidth < 0)
        {
            nRecordScreenWidth = screen.Width;
            using var activity = new JavaObject(DesktopActivity.ClassName);
            int activityWidth = activity.CallStatic<int>("getScreenWidth");
            if (activityWidth > nRecordScreenWidth)
            {
                Log.Detail("Screen Width getScreenWidth: " + Dec(activityWidth) + "Screen Width" + Dec(nRecordScreenWidth));
                nRecordScreenWidth = activityWidth;
            }
        }

        if (nRecordScreenHeight < 0)
        {
            nRecordScreenHeight = screen.Height;
        }

        Log.Detail("Screen Width: " + Dec(nRecordScreenWidth) + " Height: " + Dec(nRecordScreenHeight));
        int uiH = (int)((float)nRecordScreenHeight / nRecordScreenWidth * uiW);
        if (uiW > nRecordScreenWidth && uiH > nRecordScreenHeight)
        {
            uiW = nRecordScreenWidth;
            uiH = nRecordScreenHeight;
        }

        screen.SetResolution(uiW, uiH, true);
        Log.Detail("uiW: " + Dec(uiW) + " uiH: " + Dec(uiH));
        if (boLuaSvrInitEnd)
        {
            using var activity = new JavaObject(DesktopActivity.ClassName);
            activity.CallStatic("setVestraScreenSize", uiW, uiH, nRecordScreenWidth, nRecordScreenHeight);
        }
    }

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
