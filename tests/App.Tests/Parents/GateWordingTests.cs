/*
 * Runs the program's own composition headless and checks that the number gate spells its answer
 * with CzechNumerals.Words.
 */
using App.Hosting;
using Engine.Hosting;
using Vorlane.Parents;

namespace App.Tests.Parents;

public sealed class GateWordingTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void The_programs_gate_asks_its_numbers_in_the_words_of_the_games_voice()
    {
        using var composition = new AppComposition(new AppSettings { Data = new DataOptions { Folder = temp.File("data") } }, TimeProvider.System);
        using var runtime = composition.CreateRuntime();
        using var host = new HeadlessHost(runtime);
        host.Start(1);
        host.Step(1.0 / 60);
        var asked = new HashSet<string>();
        // Each turn closes its gate, so the next Ask opens a new one with a task of its own.
        for (var i = 0; i < 20; i++)
        {
            Assert.True(NumberGate.Ask(runtime, () => { }));
            var gate = NumberGate.Find(runtime)!;
            Assert.Equal(CzechNumerals.Words(gate.Task!.Answer), gate.questionEditor!.Text);
            asked.Add(gate.questionEditor.Text);
            gate.Close();
        }
        // At least one of the twenty questions must have two words or more, so that numerals of a
        // single word alone do not satisfy the test.
        Assert.Contains(asked, q => q.Split(' ').Length >= 2);
    }
}
