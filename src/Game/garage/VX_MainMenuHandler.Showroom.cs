using System.Globalization;
using System.Numerics;
using Wreckfield.Engine;
using Wreckfield.Template;
using Wreckfield.Vehicles;

namespace Wreckfield.Game;

/// <summary>
/// The showroom half of the garage: one car per roster entry on the stand, one shown at a time;
/// stepping through the roster, buying the shown car and recording the chosen car for the match.
/// </summary>
public sealed partial class VX_MainMenuHandler
{
    public const string OwnedText = "Owned";
    public const string PopupTitle = "Insufficient coins";
    public const string PopupText = "Insufficient coins; play game or watch rewarded video to earn more coins or go to shop to buy coins.";

    /// <summary>Where a shown car is put, above the stand, so it settles on its wheels.</summary>
    public static readonly Vector3 SpawnOffset = new(-0.05f, 0.8f, 0f);

    public Transform? carSpawnLocation;
    public Vector3 SpawnPosition;
    [NotCopied] public List<SceneObject?> createdCars = new();
    [NotCopied] public VehicleController? currentCar;
    public int carIndex;
    [NotCopied] public List<VehicleController?> currentCarControllers = new();
    [NotCopied] public List<VX_ModApplier?> currentModAppliers = new();
    public VX_ModHandler? _ModHandler;
    public SceneObject? buyCarButton;
    public Label? Price;
    public SceneObject? selectCarButton;
    public SceneObject? modCarPanel;
    public SceneObject? footerUpgrades;
    public SceneObject? CarPrice;

    /// <summary>Raised after every <see cref="SpawnCar"/>, so the garage's panels follow the shown car.</summary>
    public event Action? CarShown;

    [NotCopied] private VX_PlayerCars? roster;

    private VX_PlayerCars.PlayerCar[] Cars => (roster ??= VX_PlayerCars.Load())?.cars ?? Array.Empty<VX_PlayerCars.PlayerCar>();

    int IShowroom.ShownCarIndex => carIndex;
    IReadOnlyList<VehicleController?> IShowroom.ShowroomControllers => currentCarControllers;
    IReadOnlyList<VX_ModApplier?> IShowroom.ShowroomAppliers => currentModAppliers;

    /// <summary>The number of cars in the showroom.</summary>
    public int CarCount => Cars.Length;

    /// <summary>The car name the shown car's keys start with: its showroom car's object name.</summary>
    public string CurrentCarName => CarName(carIndex);

    public string CarName(int index) =>
        index >= 0 && index < createdCars.Count && createdCars[index] is { } o ? o.Name : "";

    public bool IsOwned(int index) => Prefs.GetInt(PrefKeys.Owned(CarName(index)), 0) == 1;

    public int PriceOf(int index) => index >= 0 && index < Cars.Length ? Cars[index].price : 0;

    public void CreateCars()
    {
        var cars = Cars;
        var n = cars.Length;
        createdCars = new List<SceneObject?>(new SceneObject?[n]);
        currentCarControllers = new List<VehicleController?>(new VehicleController?[n]);
        currentModAppliers = new List<VX_ModApplier?>(new VX_ModApplier?[n]);
        // A damaged store or a shorter roster than last time: start from the first car.
        if (carIndex < 0 || carIndex >= n) carIndex = 0;

        var rotation = carSpawnLocation?.Rotation ?? Quaternion.Identity;
        for (var i = 0; i < n; i++)
        {
            var template = cars[i].playerCar?.GetComponent<VehicleController>();
            if (template == null)
            {
                Log.Error($"VX_MainMenuHandler: roster entry {i} carries no vehicle controller.");
                continue;
            }
            var car = VehicleController.Spawn(template, SpawnPosition, rotation, registerAsPlayer: false, controllable: false, engineRunning: false);
            var o = car.SceneObject;
            createdCars[i] = o;
            car.LowBeamHeadlights = true;
            // The arena's floating health bar has no place on the stand.
            o.Transform.Find("HealthBar")?.SceneObject.SetActive(false);
            if (carSpawnLocation != null) o.Transform.SetParent(carSpawnLocation, keepWorldPose: true);
            o.SetActive(false);
            currentCarControllers[i] = car;
            currentModAppliers[i] = o.GetComponent<VX_ModApplier>();
        }
    }

    /// <summary>Shows the car at <see cref="carIndex"/> and sets the garage's buttons for it.</summary>
    public void SpawnCar()
    {
        var cars = Cars;
        if (carIndex < 0 || carIndex >= cars.Length) return;
        var entry = cars[carIndex];
        var name = CarName(carIndex);

        CarPrice?.SetActive(false);
        if (entry.price <= 0 || entry.unlocked) Prefs.SetInt(PrefKeys.Owned(name), 1);

        if (Prefs.GetInt(PrefKeys.Owned(name), 0) == 1)
        {
            if (Price != null)
            {
                Price.Text = "";
                Price.Text = OwnedText;
            }
            buyCarButton?.SetActive(false);
            selectCarButton?.SetActive(true);
            modCarPanel?.SetActive(true);
            footerUpgrades?.SetActive(true);
        }
        else
        {
            footerUpgrades?.SetActive(false);
            selectCarButton?.SetActive(false);
            var priceText = entry.price.ToString(CultureInfo.InvariantCulture);
            if (Prefs.GetInt(PrefKeys.Currency, 0) < entry.price)
            {
                CarPrice?.SetActive(true);
                var badge = CarPrice?.GetComponentInChildren<Label>();
                if (badge != null) badge.Text = priceText;
            }
            else
            {
                CarPrice?.SetActive(false);
                buyCarButton?.SetActive(true);
            }
            modCarPanel?.SetActive(false);
            _ModHandler?.colorClass?.SetActive(false);
            _ModHandler?.wheelClass?.SetActive(false);
            _ModHandler?.upgradesClass?.SetActive(false);
            if (Price != null) Price.Text = priceText;
        }

        foreach (var o in createdCars)
        {
            if (o == null || !o.ActiveSelf) continue;
            o.SetActive(false);
            o.Transform.Position = SpawnPosition;
            o.Transform.Rotation = carSpawnLocation?.Rotation ?? Quaternion.Identity;
        }

        var shown = createdCars[carIndex];
        if (shown != null)
        {
            shown.SetActive(true);
            currentCar = currentCarControllers[carIndex];
            // In the garage the vehicle package's player vehicle is the shown car (not controllable):
            // the paint, pattern and decal items take its body renderers from there.
            currentCar?.RegisterAsPlayer();
        }
        CarShown?.Invoke();
        Changed();
    }

    public void BuyCar()
    {
        var cars = Cars;
        if (carIndex < 0 || carIndex >= cars.Length) return;
        var price = cars[carIndex].price;
        var coins = Prefs.GetInt(PrefKeys.Currency, 0);
        if (coins >= price)
        {
            Coins.Spend(price, PreferenceWrite.Int(PrefKeys.Owned(CarName(carIndex)), 1));
            SpawnCar();
            UpdateUI();
        }
        else
        {
            Popup.instance?.ShowPopup(PopupTitle, PopupText, true);
            Changed();
        }
    }

    public void SelectCar() => Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, carIndex);

    public void PositiveCarIndex()
    {
        var n = Cars.Length;
        if (n == 0) return;
        carIndex++;
        if (carIndex >= n) carIndex = 0;
        Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, carIndex);
        SpawnCar();
    }

    public void NegativeCarIndex()
    {
        if (carIndex <= 0) return;
        carIndex--;
        Prefs.SetInt(PrefKeys.SelectedPlayerCarIndex, carIndex);
        SpawnCar();
    }
}
