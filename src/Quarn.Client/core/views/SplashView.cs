/*
 * Plays the packaged splash pictures as one tween sequence and reports when it is over.
 * LoadTextures must run to its end before OpenView, because BuildSequence adds steps only for the
 * pictures loaded by then. The last step sets mFinished, which SplashModule.Update polls each
 * frame through IsFinish before it calls CloseView. Closing destroys the pictures and drops their
 * list, so a view serves for one showing.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Tweening;
using Quarn.Engine.UI;

namespace QuarnClient;

/// <summary>The splash pictures "splash/{0}.png" of the packaged folder, shown one after the other with fades.</summary>
public sealed class SplashView
{
    /// <summary>
    /// Durations in seconds. One picture takes 0.01 + 1 + 1 + 1 = 3.01, so two take 6.02.
    /// </summary>
    public const float FadeInStart = 0.01f, FadeIn = 1f, Hold = 1f, FadeOut = 1f;

    public bool IsOpen;
    public string mLayoutBundlePath = "ui/ui_initial.ab";
    public string mLayoutDescName = "ui_splash_view_desc";
    public Transform? mRootTransform;
    public UIPrefabDesc? mUIPrefabDesc;
    public Image? mImage;
    public bool mFinished;
    public TweenSequence? mSequence;
    /// <summary>
    /// The view owns these textures: the loader adds them and CloseView destroys them. Null means
    /// that the view has been closed.
    /// </summary>
    public List<Texture2D>? mTextures = [];

    /// <summary>
    /// The instance that SplashModule opens and closes, so the static LoadTextures fills the list
    /// that will be shown.
    /// </summary>
    public static SplashView Current => SplashModule.Instance.View;

    /// <summary>Reads the numbered pictures of the packaged folder; missing ones are skipped.</summary>
    public static IEnumerator<object?> LoadTextures() => Current.LoadTexturesOfView();

    private IEnumerator<object?> LoadTexturesOfView()
    {
        // Pictures are numbered from 1; without the setting the count is 0 and nothing is loaded.
        int count = GameConfig.GetClientConfigInt("Splash", 0);
        for (int i = 1; i <= count; i++)
        {
            PackagedFileRequest? request = null;
            try
            {
                request = new PackagedFileRequest(Path.Combine(Application.streamingAssetsPath,
                    string.Format(System.Globalization.CultureInfo.InvariantCulture, "splash/{0}.png", i)));
            }
            catch (Exception e)
            {
                Log.Error("SplashView::LoadTextures(): " + e.Message);
            }
            if (request is null) continue;
            // C# allows no yield return inside a try block that has a catch, so creating the
            // request and reading its result are guarded separately around this wait.
            yield return request;
            try
            {
                if (request.error is null && request.texture is { } tex) mTextures?.Add(tex);
            }
            catch (Exception e)
            {
                Log.Error("SplashView::LoadTextures(): " + e.Message);
            }
            // Reached after a failed read too, because the catch above only logs; the loop then
            // goes on with the next number.
            request.Dispose();
        }
    }

    public bool IsFinish() => mFinished;

    public GameObject? GetUIObj(string name)
    {
        return mUIPrefabDesc?.FindNode(mRootTransform, name);
    }

    /// <summary>Whole-number scale per axis: a picture larger than the screen in one direction gets 0 there.</summary>
    public static Vector3 PictureScale(int screenW, int screenH, int picW, int picH) =>
        new(picW > 0 ? screenW / picW : 0, picH > 0 ? screenH / picH : 0, 1);

    public void OpenView()
    {
        if (IsOpen) return;
        IsOpen = true;
        mRootTransform = UIManager.Instance.CreateLayout(mLayoutBundlePath, mLayoutDescName, out mUIPrefabDesc);
        if (!mRootTransform.Alive()) { mRootTransform = null; return; }
        UIManager.Instance.AddToUIRoot(mRootTransform);

        var fg = GetUIObj("img_fg");
        if (fg.Alive())
        {
            mImage = fg!.GetComponent<Image>();
            // With no image or no pictures there is nothing to play, so the splash counts as
            // finished and the next Update closes it.
            if (!mImage.Alive() || mTextures is null || mTextures.Count == 0) mFinished = true;
            else BuildSequence(fg);
        }
        else
        {
            // Without the picture node nothing would ever end the sequence; the splash would stay above everything.
            mFinished = true;
        }
        var canvas = mRootTransform!.gameObject.GetComponent<Canvas>();
        // AddToUIRoot has already turned on overrideSorting for this canvas, so the order set here
        // counts against the other canvases.
        if (canvas.Alive()) canvas!.sortingOrder = 1;
    }

    private void BuildSequence(GameObject fg)
    {
        var image = mImage!;
        var seq = Tween.TweenSequence();
        foreach (var tex in mTextures!)
        {
            var t = tex;
            // The swap is a step of the sequence, so each picture appears only after the one
            // before has faded out.
            seq.AppendCallback(() => ShowPicture(image, t));
            // The very short fade to 0 hides the new picture, so that the next step can bring it
            // in from transparent.
            seq.Append(image.DOFade(0, FadeInStart));
            seq.Append(image.DOFade(1, FadeIn));
            seq.AppendInterval(Hold);
            seq.Append(image.DOFade(0, FadeOut));
        }
        // Must remain the last step, since SplashModule destroys the view and its pictures once
        // this is set.
        seq.AppendCallback(() => mFinished = true);
        mSequence = seq;
        seq.Restart();
    }

    private static void ShowPicture(Image image, Texture2D tex)
    {
        if (!image.Alive()) return;
        image.sprite = Sprite.Create(tex, new RectF(0, 0, tex.width, tex.height), Vector2.Zero);
        // The native size comes first because the scale is worked out from the picture's pixels.
        // On a 1920 x 1080 screen an 800 x 600 picture gets 1920 / 800 = 2 across and 1080 / 600 =
        // 1 down in whole numbers.
        image.SetNativeSize();
        image.transform.localScale = PictureScale(Screen.width, Screen.height, tex.width, tex.height);
    }

    public void CloseView()
    {
        if (!IsOpen) return;
        IsOpen = false;
        // The sequence is stopped before its image and textures are destroyed, so no later step
        // works on them.
        mSequence?.Kill();
        mSequence = null;
        if (mRootTransform.Alive()) EngineObject.Destroy(mRootTransform!.gameObject);
        mRootTransform = null;
        mUIPrefabDesc = null;
        mImage = null;
        if (mTextures is not null)
            foreach (var t in mTextures) EngineObject.Destroy(t);
        mTextures = null;
        // Comes last, when the view has let go of its layout, image and textures and they can
        // count as unused.
        RawResources.SweepUnused();
    }
}
