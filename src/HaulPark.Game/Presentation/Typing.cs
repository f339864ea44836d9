using System.Collections;
using HaulPark.Engine.Core;
using HaulPark.Engine.Ui;

namespace HaulPark.Game.Presentation;

/// <summary>
/// Types a short message into its label letter by letter, leaves it up for four seconds and then
/// closes the message panel (the label's parent). Waits run on game time, so a frozen game holds the
/// text where it is.
/// </summary>
public sealed class Typing : Component
{
    public string message = "Hello World";
    public Text? textComp;
    public float startdelay = 2f;
    public float typingDelay = 0.01f;

    /// <summary>How long the full message stays before the panel closes.</summary>
    public const float ShowSeconds = 4f;

    protected override void Awake() => textComp = GetComponent<Text>();

    /// <summary>Types <paramref name="msg"/> after <paramref name="startTime"/> seconds.</summary>
    public void Typer(string msg, float startTime)
    {
        message = msg;
        startdelay = startTime;
        StartCoroutine(nameof(TypeIn));
    }

    public IEnumerator TypeIn()
    {
        yield return new WaitForSeconds(startdelay);
        var text = message;
        for (var k = 0; k <= text.Length; k++)
        {
            Show(text[..k]);
            yield return new WaitForSeconds(typingDelay);
        }
        StartCoroutine(nameof(clearText));
    }

    public IEnumerator TypeOff()
    {
        var text = message;
        for (var k = text.Length; k >= 0; k--)
        {
            Show(text[..k]);
            yield return new WaitForSeconds(typingDelay);
        }
    }

    public IEnumerator clearText()
    {
        yield return new WaitForSeconds(ShowSeconds);
        Transform.Parent?.GameObject.SetActive(false);
        Show("");
        StopCoroutine(nameof(clearText));
    }

    private void Show(string text)
    {
        if (textComp is not null && textComp) textComp.Value = text;
    }
}
