/*
 * Holds one weapon's settings and its changing state (rounds, wear, whether it may be used), with
 * no logic of its own; WeaponController reads these fields and updates them as it fires and
 * reloads.
 */
using System.Numerics;
using Coldwake.Engine;

namespace Coldwake.Game;

/// <summary>One first-person weapon of the player: its model, muzzle, ammunition and wear.</summary>
public class Weapon : Behaviour
{
    public string weaponID = "";
    public bool isActive;
    public GameObject? wpHands;
    public Transform? bulletSpawnPoint;
    public Transform? casingSpawnPoint;
    public Transform? reloadPos;
    public GameObject? bullet;
    public ParticleSystem? flash;
    public AudioSource? shotSound;
    public GameObject? shootAudio;
    public GameObject? casingPrefab;
    public AudioClip? reloadSound;
    public Vector3 targetModePos;
    public bool autoFire;
    public bool noOverLoad;
    public bool noBulletFire;
    public bool noErrorFireTargetMode;
    public float damage;
    public int clipAmmo;
    public int clipAmmoMax;
    public float fireRate;
    public float fireError;
    public float bulletForce;
    public float reloadTime;
    public float reloadDownPower;
    public float fireUpPower;
    public float addYLookPower;
    /// <summary>
    /// Extra projectiles per shot: the controller spawns addBullet + 1, so 0 gives one and 7 gives
    /// eight, still for one round.
    /// </summary>
    public int addBullet;
    public Item? ammoItem;
    public float lifeCount;
    public float lifeDownChance;
}
