using System.Collections;
using GameHall.Engine;
using GameHall.Engine.Scene;
using GameHall.Engine.Tasks;

namespace LuaFramework;

/// <summary>
/// Ends the application at a chosen point of the frame, counted from its own start step: 0 at once,
/// 1 in the first late step, 2 once the next frame has been drawn, 3 at the fixed step after the next frame.
/// Any other mode does nothing.
/// </summary>
[ScriptVisible("QuitExcutor")]
public sealed class QuitExcutor : Component
{
    [ScriptVisible] public int step;

    private bool _started;
    private bool _quitAtFixedStep;

    protected override void Start()
    {
        _started = true;
        switch (step)
        {
            case 0:
                Quit();
                break;
            case 2:
                StartTask(QuitAfterDrawnFrame());
                break;
            case 3:
                StartTask(QuitAtFixedStepAfterFrame());
                break;
        }
    }

    protected override void LateUpdate()
    {
        if (!_started || step != 1)
            return;
        step = -1;
        Quit();
        EngineObject.Destroy(this);
    }

    protected override void FixedUpdate()
    {
        if (!_quitAtFixedStep)
            return;
        _quitAtFixedStep = false;
        Quit();
    }

    private IEnumerator QuitAfterDrawnFrame()
    {
        yield return null;
        yield return WaitForEndOfFrame.Instance;
        Quit();
    }

    private IEnumerator QuitAtFixedStepAfterFrame()
    {
        yield return null;
        _quitAtFixedStep = true;
    }

    private void Quit() => Engine.RequestQuit();
}
