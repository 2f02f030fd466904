/*
 * Steps for a BookScriptWaitingCmd, which calls Begin and then Run once per frame until isFinished
 * is set; ImmediateDo stands in for both during a replay.
 */
using Tavrelo.Platform;

namespace Tavrelo.Script.Model;

/// <summary>Loads a background; finished as soon as it began.</summary>
public class BookSubCmdLoadScene(string sceneName) : BookSubCmd
{
    public string mSceneName = sceneName;

    public override void Do() => CmdContext.Reader?.LoadBackground(mSceneName);

    public override void ImmediateDo()
    {
        // Replayed scene steps load nothing unless the story state names their scene.
        if (CmdContext.Story?.sceneName == mSceneName)
        {
            CmdContext.Reader?.LoadBackground(mSceneName);
        }
    }
}

/// <summary>Holds its command for a length of frame time; taps do not shorten it.</summary>
public class BookSubCmdWaitForSeconds(float second) : BookSubCmd
{
    public float mSecond = second;
    public float mCurTime;

    public override void Begin()
    {
        mCurTime = 0;
        isFinished = false;
    }

    public override double IdleSeconds() =>
        Engine.Current is { } engine && mCurTime < mSecond ? engine.RealSecondsFor(mSecond - mCurTime) : 0;

    public override void Run()
    {
        if (mCurTime < mSecond)
        {
            // With mSecond 0.5 and frames of 0.2, the total reaches 0.6 on the third Run, which
            // finishes the step.
            mCurTime += Engine.Current?.DeltaTime ?? 0f;
            if (mCurTime >= mSecond)
            {
                isFinished = true;
            }
        }
        else
        {
            // A zero or negative length ends here on the first Run.
            isFinished = true;
        }
    }
}
