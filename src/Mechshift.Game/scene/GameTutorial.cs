using System.Collections;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Steps the player through instruction messages: the first opens at once; when the scene reports the step that the
/// open message asks for (<see cref="ShowInstruction"/> with its 1-based number), the message closes and 3 seconds
/// of game time later the next one opens. Reports for any other message are ignored.
/// </summary>
public sealed class GameTutorial : Behaviour
{
    public SceneObject?[] Instruction = Array.Empty<SceneObject?>();
    public SceneObject? MsgPanel;
    public bool nextMsg;
    public int x;

    protected override void OnStart()
    {
        if (Instruction.Length == 0) return;
        MsgPanel?.SetActive(true);
        Instruction[0]?.SetActive(true);
        Caption(0);
        nextMsg = true;
        x++;
    }

    /// <summary>The step asked for by message <paramref name="count"/> (1-based) has been done.</summary>
    public void ShowInstruction(int count)
    {
        if (!nextMsg || x != count) return;
        x = count + 1;
        Mechshift.Engine.Time.Scale = 1f;
        MsgPanel?.SetActive(false);
        if (count - 1 >= 0 && count - 1 < Instruction.Length) Instruction[count - 1]?.SetActive(false);
        nextMsg = false;
        CaptionBar.Current?.Hide();
        StartSequence(NextAfterPause(count));
    }

    private IEnumerator NextAfterPause(int count)
    {
        yield return Wait.Seconds(3f);
        if (count >= Instruction.Length) yield break;
        MsgPanel?.SetActive(true);
        Instruction[count]?.SetActive(true);
        Caption(count);
        nextMsg = true;
    }

    /// <summary>The open message as a caption too, where the scene has a caption bar.</summary>
    private void Caption(int i)
    {
        var text = Instruction[i]?.GetComponentInChildren<UIText>(includeInactive: true)?.Text;
        if (text != null) CaptionBar.Current?.Show(text);
    }
}
