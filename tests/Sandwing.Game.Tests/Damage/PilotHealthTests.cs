/*
 * Checks how a pilot dies, by a hard contact or by drinking health away, and what death does to
 * the panels and to time. The small Pilot class sets up a body, a ground and bare panels for the
 * exact limits; the later tests load the content scene, crash its aeroplane into a wall and follow
 * the death panel's buttons into the next scene.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Damage;

public class PilotHealthTests
{
    private sealed class Pilot
    {
        public readonly Rig Rig = new();
        public readonly myhealth Health;
        public readonly Rigidbody Body;
        public readonly GameObject Pause, Resume, Controls, Message, Ground;

        public Pilot(bool withResume = true)
        {
            var w = Rig.World;
            var body = new GameObject(w, "Pilot");
            body.transform.position = new Vector3(0, 2, 0);
            Body = body.AddComponent<Rigidbody>();
            // With gravity the body would gain speed on the way down, and a hit set to exactly 12
            // would land above the limit.
            Body.useGravity = false;
            body.AddComponent<BoxCollider>();
            Health = body.AddComponent<myhealth>();
            Pause = Panel("Pause", false);
            // Pause has to exist before this call, because Panel looks up the parent by name.
            Resume = Panel("Pause/Resume", true);
            Controls = Panel("Controls", true);
            Message = Panel("Died", false);
            Ground = Rig.Ground().gameObject;
            Health.health = 100;
            Health.crashspeed = 12;
            Health.pause = Pause;
            Health.resume = withResume ? Resume : null;
            Health.gamecon = Controls;
            Health.telldie = Message;
            Rig.Frames(1);
        }

        private GameObject Panel(string path, bool active)
        {
            var segs = path.Split('/');
            var go = new GameObject(Rig.World, segs[^1], segs.Length > 1 ? Rig.World.Find(segs[0])!.transform : null);
            go.SetActive(active);
            return go;
        }

        /// <summary>
        /// Reads each panel's own flag, so Resume must itself be switched off; being under a hidden
        /// parent is not enough.
        /// </summary>
        public bool Dead => Message.activeSelf && Pause.activeSelf && !Resume.activeSelf && !Controls.activeSelf
                            && Rig.World.Time.timeScale == 0f;

        /// <summary>Flies the pilot into the ground at <paramref name="speed"/>.</summary>
        public void Hit(float speed)
        {
            Body.velocity = new Vector3(0, -speed, 0);
            Rig.Frames(10);
        }
    }

    /// <summary>
    /// The limit is strict: at crashspeed 12 the pilot lives, at 12.01 he dies.
    /// </summary>
    [Theory]
    [InlineData(12f, false)]
    [InlineData(12.01f, true)]
    public void Contact_faster_than_crashspeed_kills(float speed, bool dies)
    {
        var p = new Pilot();
        p.Hit(speed);
        Assert.Equal(dies, p.Dead);
        // Dead is also false after half a death, so the time scale is checked separately for the
        // survivor.
        Assert.Equal(dies ? 0f : 1f, p.Rig.World.Time.timeScale);
        p.Rig.NoErrors();
    }

    /// <summary>
    /// The last row goes 100 + 50 - 120 = 30; without the healing it would end below zero and kill.
    /// </summary>
    [Theory]
    [InlineData(new[] { 99f }, false, 1f)]
    [InlineData(new[] { 60f, 40f }, true, 0f)]     // exactly 0 kills
    [InlineData(new[] { -50f, 120f }, false, 30f)] // a negative drink heals
    public void Drinking_takes_health_and_kills_at_zero(float[] drinks, bool dies, float left)
    {
        var p = new Pilot();
        foreach (var xi in drinks) p.Health.drinkvodka(xi);
        Assert.Equal(dies, p.Dead);
        Assert.Equal(left, p.Health.health);
        p.Rig.NoErrors();
    }

    [Fact]
    public void Death_stops_at_an_unset_panel_and_only_then_leaves_time_running()
    {
        var p = new Pilot(withResume: false);
        // A missing reference ends the call there; the dispatcher logs it when a callback made it.
        Assert.Throws<NullReferenceException>(() => p.Health.drinkvodka(200));
        // Shows the order of the steps: message and pause come before resume, while hiding the
        // controls and stopping time come after it and are not reached.
        Assert.True(p.Message.activeSelf && p.Pause.activeSelf);
        Assert.True(p.Controls.activeSelf);
        Assert.Equal(1f, p.Rig.World.Time.timeScale);
    }

    [Fact]
    public void Flight_test_pilot_who_hits_the_runway_hard_sees_the_death_panel_without_resume()
    {
        using var rig = new Rig();
        rig.LoadContentScene("flighttest");
        rig.Frames(5);
        var controls = rig.World.Find("HUD")!;
        Assert.True(controls.activeSelf);
        Assert.False(rig.World.Find("DeathCanvas/Died")!.activeSelf);

        KillFlightTestPilot(rig);

        Assert.Equal(0f, rig.World.Time.timeScale);
        Assert.True(rig.World.Find("DeathCanvas/Died")!.activeSelf);
        Assert.True(rig.World.Find("DeathCanvas/Pause")!.activeSelf);
        Assert.False(rig.World.Find("DeathCanvas/Pause/Resume")!.activeSelf);
        Assert.False(controls.activeSelf);
        rig.NoErrors();
    }

    /// <summary>Rolls the flight test's aeroplane at 30 m/s into a wall across the runway: above the pilot's 25 m/s.</summary>
    private static void KillFlightTestPilot(Rig rig)
    {
        var plane = rig.World.Find("Propplane")!;
        var wall = new GameObject(rig.World, "Wall");
        // The wall is 1 deep, so its near face stands 11.5 ahead of the aeroplane's origin. The
        // last test also uses the wall's name to tell whether the old scene is gone.
        wall.transform.position = plane.transform.position + new Vector3(0, 0, 12);
        wall.AddComponent<BoxCollider>().size = new Vector3(40, 10, 1);
        plane.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 30);
        rig.Frames(50);
    }

    [Theory]
    [InlineData("Restart", "flighttest")]
    [InlineData("Menu", "main")]
    public void The_death_panel_leads_on_to_a_scene_that_runs_as_if_freshly_started(string button, string scene)
    {
        // Taken from a world that never crashed, as the value the reloaded scene has to match.
        float freshThrottle;
        using (var fresh = new Rig())
        {
            fresh.LoadContentScene(scene);
            fresh.Frames(3);
            freshThrottle = fresh.World.Input.GetAxis("throttle");
        }
        using var rig = new Rig();
        rig.LoadContentScene("flighttest");
        rig.Frames(5);
        // Moves the axis away from its starting value, so input carried over into the next scene
        // would show.
        rig.World.Input.SetAxis("throttle", 1f);
        KillFlightTestPilot(rig);
        Assert.Equal(0f, rig.World.Time.timeScale);

        var target = rig.World.Find("DeathCanvas/Pause/" + button)!;
        Assert.True(target.activeInHierarchy);
        target.GetComponent<Button>()!.Click();
        // The file is read on a worker; give a loaded machine up to about ten seconds.
        for (int i = 0; i < 5000 && (rig.World.Scenes.isLoading || rig.World.Find("Wall") != null); i++)
        {
            Thread.Sleep(2);
            // Frames have to keep running while waiting, so the world can take up the loaded
            // scene. Restart loads the same scene name again, so the name alone could not tell
            // when the change is done.
            rig.Frames(1);
        }

        Assert.Equal(scene, rig.World.Scenes.activeSceneName);
        Assert.Null(rig.World.Find("Wall"));
        Assert.Equal(1f, rig.World.Time.timeScale);
        rig.Frames(1);
        Assert.Equal(freshThrottle, rig.World.Input.GetAxis("throttle"));
        // A time scale of 1 does not prove that the clock moves, so two frames must advance it.
        double before = rig.World.Time.timeAsDouble;
        rig.Frames(2);
        Assert.True(rig.World.Time.timeAsDouble > before);
        rig.NoErrors();
    }
}
