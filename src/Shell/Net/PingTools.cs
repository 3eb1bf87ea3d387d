using System.Globalization;
using GameHall.Engine;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;

namespace GameHall.Shell.Net;

/// <summary>Signal level, 0 best to 11 worst; the number in each name is the signal image it shows.</summary>
public enum PingIconType
{
    Green_3 = 0,
    Green_2 = 1,
    Green_1 = 2,
    Green_0 = 3,
    Yellow_3 = 4,
    Yellow_2 = 5,
    Yellow_1 = 6,
    Yellow_0 = 7,
    Red_3 = 8,
    Red_2 = 9,
    Red_1 = 10,
    Red_0 = 11,
}

/// <summary>What one level shows: which signal image, in which colour.</summary>
public struct IconStruct
{
    public int wifiIconIndex;
    public Color iconColor;
}

/// <summary>
/// On-screen signal indicator: pings <see cref="IP"/> every <see cref="eachPingTime"/> seconds and shows
/// the time as coloured signal bars and a label in milliseconds. While a ping is out, the last reading stays.
/// </summary>
[ScriptVisible("PingTools")]
public sealed class PingTools : Component
{
    /// <summary>Upper bounds (inclusive, milliseconds) of levels 0 to 10; above the last is level 11.</summary>
    private static readonly float[] LevelBounds = [50, 100, 200, 300, 350, 400, 450, 500, 550, 600, 650];

    public static string? IP;
    public static float eachPingTime = 1;

    public IcmpPing? ping;
    public Image[] wifiSign = [];
    public Text? wifiVal_text;
    public IconStruct[] iconStructConfig = [];
    public PingIconType currIconType;
    public PingIconType lastIconType = PingIconType.Green_0;
    public Color iconGreen = new(0, 0.882f, 0, 1);
    public Color iconYellow = new(1, 0.807f, 0, 1);
    public Color iconRed = new(1, 0, 0, 1);
    public float delayTime;

    private double _nextSend;

    [ScriptVisible]
    public static void SetIPAdress(string ipAdress, float interveTime)
    {
        IP = ipAdress;
        eachPingTime = interveTime;
    }

    /// <summary>The level of a ping time in milliseconds.</summary>
    public static PingIconType Classify(float milliseconds)
    {
        for (var i = 0; i < LevelBounds.Length; i++)
            if (milliseconds <= LevelBounds[i])
                return (PingIconType)i;
        return PingIconType.Red_0;
    }

    protected override void Start()
    {
        iconStructConfig = new IconStruct[12];
        for (var i = 0; i < iconStructConfig.Length; i++)
        {
            iconStructConfig[i] = new IconStruct
            {
                wifiIconIndex = 3 - (i % 4),
                iconColor = i < 4 ? iconGreen : i < 8 ? iconYellow : iconRed,
            };
        }
        Send();
    }

    private void Send()
    {
        if (string.IsNullOrEmpty(IP))
            return;
        ping?.Dispose();
        ping = new IcmpPing(IP);
    }

    protected override void Update()
    {
        if (string.IsNullOrEmpty(IP))
            return;
        if (ping is { isDone: true })
        {
            // A ping without an answer keeps the last reading.
            if (ping.time >= 0)
                delayTime = ping.time;
            ping.Dispose();
            ping = null;
            _nextSend = Engine.Time.Time + eachPingTime;
        }
        else if (ping is null && Engine.Time.Time >= _nextSend)
            Send();
        Show(delayTime);
    }

    /// <summary>Shows a reading: the level's image and colour when the level changed, and the time label.</summary>
    internal void Show(float milliseconds)
    {
        currIconType = Classify(milliseconds);
        if (currIconType != lastIconType && iconStructConfig.Length > (int)currIconType)
        {
            var icon = iconStructConfig[(int)currIconType];
            for (var i = 0; i < wifiSign.Length; i++)
            {
                var shown = i == icon.wifiIconIndex;
                wifiSign[i].Node.SetActive(shown);
                if (shown)
                    wifiSign[i].color = icon.iconColor;
            }
            if (wifiVal_text is not null)
                wifiVal_text.color = icon.iconColor;
            lastIconType = currIconType;
        }
        if (wifiVal_text is not null)
            wifiVal_text.text = milliseconds.ToString("F2", CultureInfo.InvariantCulture) + " ms";
    }

    protected override void OnDestroy()
    {
        ping?.Dispose();
        ping = null;
    }
}
