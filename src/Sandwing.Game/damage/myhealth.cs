/*
 * Ends the game by switching the end-of-game objects and stopping scaled time, either when
 * drinkvodka brings health to zero or below or when one contact is fast enough, whatever health is
 * left.
 */
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>The pilot's life: a hard contact or used-up health ends the game.</summary>
public sealed class myhealth : Behaviour
{
    public float health;
    public GameObject? pause;
    public GameObject? resume;
    public GameObject? gamecon;
    public GameObject? telldie;
    public int crashspeed;

    public void drinkvodka(float xi)
    {
        health -= xi;
        if (health <= 0f) die();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // A contact at exactly crashspeed does not end the game.
        if (collision.relativeVelocity.Length() > crashspeed) die();
    }

    private void die()
    {
        telldie!.SetActive(true);
        pause!.SetActive(true);
        resume!.SetActive(false);
        gamecon!.SetActive(false);
        World.Time.timeScale = 0f;
    }
}
