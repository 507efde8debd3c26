/*
 * Pins down how a game event walks its listeners, above all when a response changes the list
 * during the walk. The walk goes from the last registered listener to the first over the live
 * list, and every test here compares the names heard, or the recorded calls, with an expected
 * order. Listen and ListenAll build listeners on one shared event, and each response writes to a
 * shared list. Enabling a listener registers it and disabling it unregisters it, so the order of
 * spawning is the order of registration.
 */
using Engine.Callbacks;
using Generics.Events;

namespace App.Tests.Generics.Events;

public class GameEventTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the world, the event and
    /// the heard list start fresh every time.
    /// </summary>
    private readonly TestWorld world = new();
    private readonly GameEvent ev;
    private readonly List<string> heard = new();

    public GameEventTests()
    {
        ev = world.Create<GameEvent>("Ping");
    }

    /// <summary>A listener whose response writes its name down, then does whatever the test needs a response to do.</summary>
    private GameEventListener Listen(string name, Action<GameEventListener>? respond = null, bool active = true) =>
        world.Spawn<GameEventListener>(name, l =>
        {
            // Set while the object is still inactive, because the listener registers with its
            // event when Spawn activates it.
            l.Event = ev;
            l.Response.AddListener(() =>
            {
                heard.Add(name);
                respond?.Invoke(l);
            });
        }, active: active);

    /// <summary>
    /// Listeners are spawned in the order of the names, so "A B C" registers A first and C last.
    /// The dictionary is returned only after all are spawned, so a response may look others up in
    /// it during a raise but not while wiring.
    /// </summary>
    private Dictionary<string, GameEventListener> ListenAll(string names, Func<string, Action<GameEventListener>?>? respond = null) =>
        names.Split(' ').ToDictionary(n => n, n => Listen(n, respond?.Invoke(n)));

    /// <summary>
    /// Dropping empty entries turns an empty string into an empty array, which the cases that
    /// expect no listeners left depend on.
    /// </summary>
    private static string[] Words(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private string[] Registered => ev.Listeners.Select(l => l.Name).ToArray();

    [Fact]
    public void The_most_recently_registered_listener_responds_first()
    {
        ListenAll("A B C");

        ev.Raise();

        Assert.Equal(Words("C B A"), heard);
        Assert.Equal(Words("A B C"), Registered);
    }

    [Fact]
    public void Raising_an_event_nobody_listens_to_does_nothing()
    {
        ev.Raise();
        ev.RaiseWithString("x");
        ev.RaiseWithBoolean(true);

        Assert.Empty(ev.Listeners);
        Assert.Empty(world.Log.Entries);
    }

    [Fact]
    public void Registering_twice_keeps_one_place_and_unregistering_a_stranger_changes_nothing()
    {
        var listeners = ListenAll("A B");
        var stranger = world.Spawn<GameEventListener>("Stranger", l => l.Event = world.Create<GameEvent>("Other"));

        ev.RegisterListener(listeners["A"]);
        ev.RegisterListener(listeners["B"]);
        ev.UnregisterListener(stranger);
        ev.Raise();

        // A duplicate place would show up both as an extra name here and as an extra response
        // below.
        Assert.Equal(Words("A B"), Registered);
        Assert.Equal(Words("B A"), heard);
    }

    /// <summary>
    /// When B removes itself from A B C, it leaves index 1 and C slides into its place, but the
    /// walk goes on to index 0 and still finds A. Nobody is skipped or called twice.
    /// </summary>
    [Theory]
    [InlineData("C", "unregister", "C B A | B A")]
    [InlineData("B", "unregister", "C B A | C A")]
    [InlineData("A", "unregister", "C B A | C B")]
    [InlineData("C", "disable", "C B A | B A")]
    [InlineData("B", "deactivate", "C B A | C A")]
    public void A_response_that_unregisters_itself_leaves_the_rest_of_the_walk_alone(string who, string how, string expected)
    {
        ListenAll("A B C", name => name != who ? null : self =>
        {
            switch (how)
            {
                case "unregister": ev.UnregisterListener(self); break;
                case "disable": self.Enabled = false; break;
                case "deactivate": self.GameObject.SetActive(false); break;
            }
        });

        ev.Raise();
        // Marks the border between the two raises, so one expected string covers both.
        heard.Add("|");
        ev.Raise();

        Assert.Equal(Words(expected), heard);
    }

    [Fact]
    public void A_listener_registered_by_a_response_hears_the_next_raise_not_this_one()
    {
        // Inactive, so D is not registered until B's response activates it. It then joins at the
        // end, behind the point the walk has reached, and the second raise starts with it. B
        // activates it again there, which changes nothing.
        var late = Listen("D", active: false);
        ListenAll("A B", name => name == "B" ? _ => late.GameObject.SetActive(true) : null);

        ev.Raise();
        heard.Add("|");
        ev.Raise();

        Assert.Equal(Words("B A | D B A"), heard);
    }

    // The walk fetches from the live list: once an earlier listener is gone, the responder has slid down
    // to the next index and is fetched again, and the removed one is never reached.
    [Theory]
    [InlineData("C", "A", "C C B", "B C")]
    [InlineData("C", "B", "C C A", "A C")]
    [InlineData("B", "A", "C B B", "B C")]
    public void A_response_that_unregisters_an_earlier_listener_is_called_again_and_the_removed_one_is_skipped(
        string remover, string removed, string expected, string left)
    {
        // Declared first because the responses capture the variable. It is filled before the event
        // is raised, which is the first time they read it.
        Dictionary<string, GameEventListener> listeners = null!;
        // The remover can be called twice in one raise, and its second call unregisters a listener
        // already gone. With C removing A, the list becomes B C, index 1 is C again and index 0 is
        // B, which gives C C B.
        listeners = ListenAll("A B C", name => name == remover ? _ => ev.UnregisterListener(listeners[removed]) : null);

        ev.Raise();

        Assert.Equal(Words(expected), heard);
        Assert.Equal(Words(left), Registered);
    }

    // Clamping to the new last index: what is still registered below the end still hears this raise.
    [Theory]
    [InlineData("A B C", "C", "C B", "C A", "A")]
    [InlineData("A B C", "C", "A B", "C C", "C")]
    [InlineData("A B C", "C", "A B C", "C", "")]
    [InlineData("A B C D", "D", "B C D", "D A", "A")]
    [InlineData("A B C D", "C", "A B C", "D C D", "D")]
    public void A_response_that_shortens_the_list_past_the_next_index_never_reads_past_its_end(
        string all, string remover, string removes, string expected, string left)
    {
        Dictionary<string, GameEventListener> listeners = null!;
        // The remover may be called again in the same raise, and this limits the removals to its
        // first call.
        var done = false;
        listeners = ListenAll(all, name => name != remover ? null : _ =>
        {
            if (!done)
            {
                done = true;
                foreach (var r in Words(removes))
                {
                    ev.UnregisterListener(listeners[r]);
                }
            }
        });

        // Take A B C D with C removing A, B and C. D answers at index 3 and C at index 2, after
        // which only D is left. The next index, 1, is past the end and is clamped to 0, so D
        // answers again: D C D.
        ev.Raise();

        Assert.Equal(Words(expected), heard);
        Assert.Equal(Words(left), Registered);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// The argument is an object so that one theory can carry null, text and booleans. The empty
    /// text checks that a raise with nothing in it still reaches the text response.
    /// </summary>
    [Theory]
    [InlineData("Raise", null, "C: response|B: response|A: response")]
    [InlineData("RaiseWithString", "x", "C: text x|B: text x|A: text x")]
    [InlineData("RaiseWithString", "", "C: text |B: text |A: text ")]
    [InlineData("RaiseWithBoolean", true, "C: flag True|B: flag True|A: flag True")]
    [InlineData("RaiseWithBoolean", false, "C: flag False|B: flag False|A: flag False")]
    public void Each_kind_of_raise_reaches_only_its_own_response_list(string raise, object? argument, string expected)
    {
        var calls = new List<string>();
        foreach (var name in Words("A B C"))
        {
            world.Spawn<GameEventListener>(name, l =>
            {
                var recorder = l.GameObject.AddComponent<ResponseRecorder>();
                // All three recorders write to one list, so the order across listeners can be
                // compared as well as the calls.
                recorder.Calls = calls;
                l.Event = ev;
                l.Response.AddEntry(Bind(recorder, "Ping", null));
                l.StringResponse.AddEntry(Bind(recorder, "Text", typeof(string)));
                l.BoolResponse.AddEntry(Bind(recorder, "Flag", typeof(bool)));
            });
        }

        switch (raise)
        {
            case "Raise": ev.Raise(); break;
            case "RaiseWithString": ev.RaiseWithString((string)argument!); break;
            case "RaiseWithBoolean": ev.RaiseWithBoolean((bool)argument!); break;
        }

        // Split on the bar and not with Words, because the recorded calls contain spaces
        // themselves.
        Assert.Equal(expected.Split('|'), calls);
    }

    [Fact]
    public void A_listener_with_only_a_text_response_answers_only_a_raise_with_text()
    {
        var calls = new List<string>();
        world.Spawn<GameEventListener>("A", l =>
        {
            var recorder = l.GameObject.AddComponent<ResponseRecorder>();
            recorder.Calls = calls;
            l.Event = ev;
            l.StringResponse.AddEntry(Bind(recorder, "Text", typeof(string)));
        });

        ev.Raise();
        ev.RaiseWithBoolean(true);
        ev.RaiseWithString("x");

        Assert.Equal(["A: text x"], calls);
    }

    [Fact]
    public void Disabling_and_enabling_a_listener_moves_it_to_the_end_so_it_responds_first()
    {
        var listeners = ListenAll("A B C");

        listeners["A"].Enabled = false;
        listeners["A"].Enabled = true;
        ev.Raise();

        // Disabling takes A out and leaves B C; enabling appends it, giving B C A. Walked from the
        // end, that is A C B.
        Assert.Equal(Words("B C A"), Registered);
        Assert.Equal(Words("A C B"), heard);
    }

    [Fact]
    public void A_destroyed_listener_leaves_the_event()
    {
        var listeners = ListenAll("A B");

        world.Context.Destroy(listeners["A"].GameObject);
        // The step gives the engine the chance to carry out the destruction before the list is
        // checked.
        world.Host.Step();
        ev.Raise();

        Assert.Equal(Words("B"), Registered);
        Assert.Equal(Words("B"), heard);
    }

    [Fact]
    public void A_listener_without_an_event_reports_itself_by_name_instead_of_failing()
    {
        var lonely = world.Spawn<GameEventListener>("Lonely", _ => { });
        lonely.Enabled = false;
        lonely.Enabled = true;
        lonely.GameObject.SetActive(false);

        // The listener is switched on twice and off twice, yet only two errors are expected, so
        // not every switch reports.
        Assert.Equal(2, world.Errors.Count);
        Assert.All(world.Errors, e =>
        {
            Assert.Contains("\"Lonely\"", e);
            Assert.DoesNotContain("threw", e);
        });
    }

    [Fact]
    public void The_animation_event_manager_raises_the_event_it_is_given()
    {
        ListenAll("A B");
        var other = world.Create<GameEvent>("Other");
        var manager = world.Spawn<AnimationEventManager>("Timeline", _ => { });

        manager.RaiseGameEvent(ev);
        // Nobody listens to this event, so it must add nothing to what was heard.
        manager.RaiseGameEvent(other);

        Assert.Equal(Words("B A"), heard);
    }

    /// <summary>
    /// With no constant bound, the operation receives the value given to the raise; a null argument
    /// type binds an operation without parameters.
    /// </summary>
    private CallbackEntry Bind(ResponseRecorder target, string operation, Type? argumentType) =>
        CallbackEntry.Bind(world.Context.Registry, target, operation, argumentType, hasConstant: false, constant: null);
}
