namespace Nebulon.Balance;

using Nebulon.Platform;

/// <summary>An input script at the controls: a reproduction replayed event for event.</summary>
public sealed class ScriptPilot : Pilot
{
    private readonly InputScript script;
    private readonly string text;
    private Engine engine = null!;

    public ScriptPilot(string text, string name)
    {
        this.text = text;
        script = InputScript.Parse(text, name);
    }

    public override string Log => text;

    public override void Attach(Engine engine) => this.engine = engine;

    public override void BeforeFrame(long frame) => script.Apply(engine);
}
