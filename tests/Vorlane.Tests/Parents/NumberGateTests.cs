/*
 * Plays the grown-ups' gate through taps and key presses and judges it by how often its passed and
 * cancelled callbacks ran. GateRun starts the home scene, Ask opens the gate with callbacks that
 * raise the two counts, and Answer taps a number and OK. A wrong answer brings a new task, so the
 * tests read the current task again before each further answer.
 */
using Engine.Input;
using Vorlane.Parents;

namespace Vorlane.Tests.Parents;

/// <summary>The grown-ups' gate in the home scene: the right number passes, chance and holding do not, and three wrong answers rest the keypad.</summary>
public sealed class NumberGateTests
{
    /// <summary>
    /// The wording keeps the digits in its text, so the question shown can be compared exactly with
    /// the task's answer.
    /// </summary>
    private static string Words(int n) => "slovy " + n;

    [Fact]
    public void The_right_number_typed_on_the_keypad_passes_the_gate_once_and_closes_it()
    {
        using var run = new GateRun(Words);
        run.Ask();
        var task = run.Gate.Task!;
        Assert.Equal("Napište číslem:", run.Gate.promptEditor!.Text);
        Assert.Equal(Words(task.Answer), run.Gate.questionEditor!.Text);

        run.Answer(task.Answer);

        Assert.Equal(1, run.Passed);
        Assert.Equal(0, run.Cancelled);
        Assert.False(run.Gate.IsOpen);
        // A further second shows that the callback does not run again after the gate has closed.
        run.Run.Host.Advance(1);
        Assert.Equal(1, run.Passed);
    }

    [Fact]
    public void A_random_tap_sequence_does_not_pass_and_soon_rests_the_keypad()
    {
        using var run = new GateRun(Words);
        run.Ask();
        // Back is left out: it would close the gate, which has to be still open at the end.
        string[] keys = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "0", "←", "OK"];
        // The fixed seed gives the same taps in each run.
        var random = new Random(20261225);
        var rested = false;
        for (var i = 0; i < 300; i++)
        {
            run.Tap(keys[random.Next(keys.Length)]);
            // A rest can be over again before the last tap, so it is remembered from whichever tap
            // brought it.
            rested |= run.Gate.IsPaused;
        }
        Assert.Equal(0, run.Passed);
        Assert.True(rested, "three wrong answers did not rest the keypad");
        Assert.True(run.Gate.IsOpen);
    }

    [Fact]
    public void Holding_a_key_types_one_digit_and_holding_ok_passes_nothing()
    {
        using var run = new GateRun(Words);
        run.Ask();
        var host = run.Run.Host;
        host.Runtime.Input.PointerDown(run.Centre(run.Key("7")));
        // Ten seconds held down: a key that repeats would leave more than one 7 in the entry.
        host.Advance(10);
        host.Runtime.Input.PointerUp(run.Centre(run.Key("7")));
        host.Step(1.0 / 60);
        Assert.Equal("7", run.Gate.Entry);

        host.Runtime.Input.PointerDown(run.Centre(run.Key("OK")));
        host.Advance(10);
        host.Runtime.Input.PointerUp(run.Centre(run.Key("OK")));
        host.Step(1.0 / 60);
        Assert.Equal(0, run.Passed);
        // The 7 is still entered and cannot be right, as the numbers asked start at 21. The long
        // hold on OK therefore counts as one wrong answer and not as several.
        Assert.Equal(run.Gate.triesEditor - 1, run.Gate.TriesLeft);
    }

    [Fact]
    public void Three_wrong_answers_rest_the_keypad_for_the_pause_even_when_the_gate_is_closed_and_asked_again()
    {
        using var run = new GateRun(Words);
        run.Ask();
        var asked = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            // Noted before answering, because the wrong answer replaces the task; at the end the
            // three numbers must differ.
            asked.Add(run.Gate.Task!.Answer);
            run.Answer(Wrong(run.Gate.Task.Answer));
        }
        Assert.True(run.Gate.IsPaused);
        Assert.StartsWith("Příliš mnoho pokusů.", run.Gate.messageEditor!.Text);
        Assert.All(run.Gate.keysEditor, k => Assert.False(k.Interactable));

        run.Run.Host.PressKey(Key.Escape);
        Assert.Equal(1, run.Cancelled);
        run.Ask();
        // Even the right number is ignored during the rest, and its digits do not reach the entry.
        // Closing and asking again must not be a way round the pause.
        run.Answer(run.Gate.Task!.Answer);
        Assert.Equal(0, run.Passed);
        Assert.Equal("", run.Gate.Entry);

        run.Run.Host.Advance(run.Gate.pauseSecondsEditor);
        Assert.False(run.Gate.IsPaused);
        Assert.Equal("", run.Gate.messageEditor.Text);
        // The gate is still open from the second asking, so no new Ask is needed once the pause is
        // over.
        run.Answer(run.Gate.Task!.Answer);
        Assert.Equal(1, run.Passed);
        Assert.Equal(3, asked.Distinct().Count());
    }

    [Fact]
    public void Esc_over_a_game_scene_closes_the_gate_and_leaves_the_scene_where_it_is()
    {
        using var run = new GateRun(Words);
        run.Runtime.Scenes.LoadScene(Vorlane.Tests.Core.TemplateRun.GameScene);
        run.Run.Host.Step(1.0 / 60);
        run.Ask();
        run.Run.Host.PressKey(Key.Escape);
        Assert.Equal(1, run.Cancelled);
        Assert.False(run.Gate.IsOpen);
        Assert.Equal(Vorlane.Tests.Core.TemplateRun.GameScene, run.Run.ActiveScene);
        // The first Escape was used up by the gate; only the second, with the gate closed, leaves
        // the game scene.
        run.Run.Host.PressKey(Key.Escape);
        Assert.Equal("Home", run.Run.ActiveScene);
    }

    [Fact]
    public void Each_wrong_answer_costs_one_try_and_asks_a_new_number()
    {
        using var run = new GateRun(Words);
        run.Ask();
        var first = run.Gate.Task!;
        run.Answer(Wrong(first.Answer));
        Assert.Equal(2, run.Gate.TriesLeft);
        Assert.NotEqual(first.Answer, run.Gate.Task!.Answer);
        // The message has its own wording for the last try, so both forms are checked: two left,
        // then one.
        Assert.Equal("To není správně. Zbývají 2 pokusy.", run.Gate.messageEditor!.Text);
        run.Answer(Wrong(run.Gate.Task.Answer));
        Assert.Equal("To není správně. Zbývá poslední pokus.", run.Gate.messageEditor.Text);
    }

    [Fact]
    public void The_keyboard_digits_backspace_and_enter_answer_as_the_keypad_does()
    {
        using var run = new GateRun(Words);
        run.Ask();
        var answer = run.Gate.Task!.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Digits are key presses (typed text reaches the window only while a text input has the focus).
        foreach (var ch in answer + "9") run.Run.Host.PressKey(Key.Digit0 + (ch - '0'));
        // The extra 9 is dropped because the entry takes no more digits than the answer has: for
        // 47 the keys 4, 7, 9 leave "47".
        Assert.Equal(answer, run.Gate.Entry);
        run.Run.Host.PressKey(Key.Backspace);
        // Puts back the digit that Backspace took: "47" became "4" and is "47" again.
        run.Run.Host.PressKey(Key.Digit0 + (answer[^1] - '0'));
        run.Run.Host.PressKey(Key.Enter);
        Assert.Equal(1, run.Passed);
        // Typed text alone (as from an input method) types nothing into the gate.
        run.Ask();
        run.Run.Host.TypeText("12");
        Assert.Equal("", run.Gate.Entry);
    }

    [Fact]
    public void Every_asking_brings_a_new_askable_number_in_words()
    {
        using var run = new GateRun(Words);
        var answers = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            run.Ask();
            answers.Add(run.Gate.Task!.Answer);
            run.Tap("Back");
        }
        Assert.Equal(40, run.Cancelled);
        Assert.All(answers, a => Assert.True(GateTask.IsAskable(a), $"{a} is not askable"));
        // Pairs each number with the one after it. Only neighbours must differ; a number may come
        // back later, so the next check asks for more than 30 different ones out of 40, not for
        // all.
        Assert.All(answers.Zip(answers.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        Assert.True(answers.Distinct().Count() > 30);
    }

    [Fact]
    public void Without_a_wording_the_gate_asks_for_a_sum_in_digits_and_says_so_in_the_log()
    {
        // Built without words, so no GateWording is registered and the gate has to fall back to a
        // sum.
        using var run = new GateRun();
        run.Ask();
        var task = run.Gate.Task!;
        Assert.Equal("Napište výsledek:", task.Prompt);
        // A question such as "12 + 35" splits into 12 and 35, whose sum must be the answer.
        var parts = task.Question.Split(" + ").Select(int.Parse).ToArray();
        Assert.Equal(task.Answer, parts[0] + parts[1]);
        Assert.Contains(run.Run.Messages(Engine.Diagnostics.LogLevel.Warning), m => m.StartsWith("NumberGate:", StringComparison.Ordinal));
    }

    /// <summary>
    /// 20 and 1000 lie just outside the range. Inside it, the round numbers 40, 100 and 300 are
    /// refused, while 110 is taken.
    /// </summary>
    [Theory]
    [InlineData(20, false)]
    [InlineData(21, true)]
    [InlineData(40, false)]
    [InlineData(47, true)]
    [InlineData(100, false)]
    [InlineData(101, true)]
    [InlineData(110, true)]
    [InlineData(300, false)]
    [InlineData(999, true)]
    [InlineData(1000, false)]
    public void Only_numbers_of_two_or_more_words_from_21_to_999_are_asked(int n, bool askable) => Assert.Equal(askable, GateTask.IsAskable(n));

    /// <summary>
    /// Gives a number that is surely not the answer: 47 gives 48. 999 goes down to 998, so that the
    /// result keeps to three digits.
    /// </summary>
    private static int Wrong(int answer) => answer == 999 ? 998 : answer + 1;
}
