using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Update;
using LuaFramework;

namespace GameHall.Shell.Core;

/// <summary>
/// The splash video of the first scene. While it plays the hall's update and asset loading are held
/// back; at its end both are released, the switch screen takes over if the hall's files are ready, and
/// the panel goes away.
/// </summary>
public sealed class VideoManager : Component
{
    public enum Step
    {
        none = -1,
        waitStart = 1,
        Start = 2,
        waitEnd = 3,
        end = 4,
    }

    public const int TargetWidth = 1280;
    public const int TargetHeight = 720;

    public VideoPlayer? player;
    public Node? panelGo;
    public RawImage? img;
    public Node? bgGo;
    public float FadeTime = 1;
    public float VideoTime = 8;
    public RenderTexture? rt;
    public Step step = Step.none;
    public float stepTime;

    protected override void Awake()
    {
        LoadingUI.bCanLoadNew = true;
        GameManager.canUpdate = false;
        GameManager.canLoad = false;
        Next(Step.waitStart);
        if (img is not null)
            img.enabled = false;
        rt = new RenderTexture(TargetWidth, TargetHeight);
        if (player is not null)
            player.targetTexture = rt;
        if (img is not null)
            img.texture = rt;
        player?.Prepare();
    }

    private void Next(Step next)
    {
        step = next;
        stepTime = 0;
    }

    protected override void Update()
    {
        stepTime += Engine.Time.DeltaTime;
        switch (step)
        {
            case Step.waitStart:
                if (player is { isPrepared: true })
                {
                    player.Play();
                    Next(Step.Start);
                }
                else
                    GiveUpOnAStuckPlayer();
                break;
            case Step.Start:
                if (player is { isPlaying: true })
                {
                    if (img is not null)
                        img.enabled = true;
                    Next(Step.waitEnd);
                }
                else
                    GiveUpOnAStuckPlayer();
                break;
            case Step.waitEnd:
                WaitEnd();
                break;
            case Step.end:
                Finish();
                break;
        }
    }

    // A clip that cannot be prepared or played would keep the gates shut for good; it ends like a clip
    // whose time stopped advancing, after the clip's length.
    private void GiveUpOnAStuckPlayer()
    {
        if (stepTime > VideoTime)
            EndOfClip();
    }

    private void WaitEnd()
    {
        var remaining = VideoTime - (float)(player?.time ?? 0);
        if (remaining > 0 && remaining < FadeTime && img is not null)
        {
            var grey = remaining / FadeTime;
            img.color = new Color(grey, grey, grey, 1);
        }
        if (remaining < 0.01f || stepTime > VideoTime)
            EndOfClip();
    }

    private void EndOfClip()
    {
        Next(Step.end);
        GameManager.canUpdate = true;
        GameManager.canLoad = true;
        if (HallFlow() is { } flow && flow.IsInitedOk())
        {
            flow.ShowSwitchUI();
            EventManager.Inst.Send(EEvent.SwitchProgress, 2, "");
        }
    }

    private void Finish()
    {
        step = Step.none;
        GameManager.canLoad = true;
        HallFlow()?.OnLoad();
        if (player is not null)
            player.targetTexture = null;
        if (img is not null)
            img.texture = null;
        Destroy(rt);
        rt = null;
        Destroy(panelGo);
    }

    private static GameManager? HallFlow() => AppFacade.Peek(FaceType.ePlat)?.GetManager<GameManager>(ManagerName.Game);
}
