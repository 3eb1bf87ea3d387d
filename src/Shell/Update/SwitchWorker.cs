/*
 * Drives a loading screen's progress and text from event 16. Awake registers MsgHandler and starts
 * Smooth, which loops once per frame. Messages set toProgress, and Smooth moves curProgress, the
 * value GetProgress reports, towards it. Codes 3 and 4 destroy the worker, and OnDestroy
 * unregisters the handler.
 */
using System.Collections;
using System.Globalization;
using GameHall.Engine.Logging;
using LuaFramework;

namespace GameHall.Shell.Update;

/// <summary>The switch screen's worker: progress and text come from event 16 (<see cref="EEvent.SwitchProgress"/>).</summary>
public sealed class SwitchWorker : LoadWorker
{
    public float curProgress;
    public float toProgress;

    protected override void Awake()
    {
        EventManager.Inst.Register((int)EEvent.SwitchProgress, MsgHandler);
        describeText = "";
        StartTask(Smooth());
        ShowUI();
    }

    public override float GetProgress() => curProgress;

    private IEnumerator Smooth()
    {
        while (true)
        {
            if (curProgress < toProgress - 0.01f)
            {
                // The fixed 0.01 keeps the bar moving even on very short frames; t then closes a
                // share of the remaining gap. From 0 towards 1 with a 0.05 s frame, t is 0.1 and
                // curProgress becomes 0.109.
                var t = Math.Clamp(2 * Engine.Time.DeltaTime, 0f, 1f);
                var from = curProgress + 0.01f;
                curProgress = from + (toProgress - from) * t;
            }
            else
            {
                // Also reached when the target drops, so the bar falls back at once.
                curProgress = toProgress;
            }
            yield return null;
        }
    }

    public void MsgHandler(object?[]? args)
    {
        // Codes 3 and 4 ignore the value but still need a second element.
        if (args is null || args.Length < 2)
            return;
        short code;
        try
        {
            // A null code converts to 0 and runs case 0.
            code = Convert.ToInt16(args[0], CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            Log.Warning($"SwitchWorker: event 16 with a code that is not a number: {args[0]}");
            return;
        }
        switch (code)
        {
            case 0:
                // Setting both makes the bar jump without smoothing.
                curProgress = toProgress = ToFloat(args[1]);
                break;
            case 1:
                toProgress = ToFloat(args[1]);
                break;
            case 2:
                describeText = Convert.ToString(args[1], CultureInfo.InvariantCulture) ?? "";
                break;
            case 3:
                Destroy(this);
                break;
            case 4:
                if (loadingUI is LoadingUI { IsDestroyed: false } screen)
                {
                    Log.Info("关闭 加载界面");
                    Destroy(screen);
                }
                Destroy(this);
                break;
        }
    }

    private static float ToFloat(object? value)
    {
        try
        {
            return Convert.ToSingle(value, CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            // An unreadable value counts as zero progress.
            return 0;
        }
    }

    protected override void OnDestroy() => EventManager.Inst.UnRegister((int)EEvent.SwitchProgress, MsgHandler);
}
