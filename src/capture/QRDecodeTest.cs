using System.Collections;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>Opens the address of each code the kit reads, then pauses a few seconds before the next.</summary>
public sealed class QRDecodeTest : Component
{
    public QrDecodeController? e_qrController;
    public Text? UiText;
    public SceneObject? resetBtn;
    public SceneObject? scanLineObj;
    public bool found;
    public int numSecondsToWait = 3;

    Routine? pause;

    protected override void Start()
    {
        if (e_qrController != null) e_qrController.ScanFinished += qrScanFinished;
    }

    public void qrScanFinished(string dataText)
    {
        if (found) return;
        // The opener takes only http, https and mailto addresses; a code can carry anything.
        UrlOpener.Current.Open(dataText);
        found = true;
    }

    protected override void Update()
    {
        if (!found) return;
        Reset();
        if (pause == null || pause.IsDone) pause = StartRoutine(Pause());
    }

    IEnumerator Pause()
    {
        yield return new WaitSeconds(numSecondsToWait);
        found = false;
    }

    public void Reset()
    {
        e_qrController?.Reset();
        if (UiText != null) UiText.Content = "";
        if (resetBtn != null && found) resetBtn.SetActive(false);
        if (scanLineObj != null && !found) scanLineObj.SetActive(true);
    }
}
