/*
 * Builds the traffic car table once, when the type is first used, and answers two kinds of query
 * on it. Static fields initialise from top to bottom, so the models must stand above All, and All
 * above ByName, or the later ones would read nulls. Several records share one model and differ in
 * paint or roles. TryFind goes through the name index, while With filters the list by role.
 */
using BusCity.Runtime;

namespace BusCity.Game.Catalogue;

/// <summary>
/// The traffic library's cars. Each spawner draws from the cars with its role, in this order (a seeded
/// level places the same cars as long as the order and the roles stay): kerbside rows take the small
/// cars, single places vans and pickups too, and lorries, the tanker and the city bus only ever drive.
/// </summary>
public static class CarCatalogue
{
    // Body sizes and lamp positions of the art (docs/art/vehicles-ui.md).
    private static readonly CarModel Hatch = new("Vehicles/car_hatch", new(0.95f, 1.8f), "Vehicles/brake_lights_car", -0.8f, new(0.38f, 0.8f));
    /// <summary>
    /// The lights sit just inside the tail: half of the 2.1 length is 1.05, so -0.95 leaves 0.1
    /// behind them. Resizing a model means moving its lights and lamp too, as nothing derives them
    /// from Size.
    /// </summary>
    private static readonly CarModel Sedan = new("Vehicles/car_sedan", new(1f, 2.1f), "Vehicles/brake_lights_car", -0.95f, new(0.4f, 0.95f));
    private static readonly CarModel Coupe = new("Vehicles/car_coupe", new(1f, 2f), "Vehicles/brake_lights_car", -0.9f, new(0.4f, 0.9f));
    private static readonly CarModel Suv = new("Vehicles/car_suv", new(1.05f, 2.15f), "Vehicles/brake_lights_car", -0.97f, new(0.43f, 0.97f));
    private static readonly CarModel Wagon = new("Vehicles/car_wagon", new(1f, 2.15f), "Vehicles/brake_lights_car", -0.97f, new(0.4f, 0.97f));
    /// <summary>
    /// OwnPaint makes the record's paint irrelevant, so the taxi's record simply passes white.
    /// </summary>
    private static readonly CarModel Taxi = new("Vehicles/car_taxi", new(1f, 2.1f), "Vehicles/brake_lights_car", -0.95f, new(0.4f, 0.95f), OwnPaint: true);
    private static readonly CarModel Police = new("Vehicles/car_police", new(1f, 2.1f), "Vehicles/brake_lights_car", -0.95f, new(0.4f, 0.95f), OwnPaint: true);
    private static readonly CarModel Mini = new("Vehicles/car_mini", new(0.85f, 1.6f), "Vehicles/brake_lights_car", -0.7f, new(0.32f, 0.7f));
    private static readonly CarModel Sport = new("Vehicles/car_sport", new(1f, 2.1f), "Vehicles/brake_lights_car", -0.95f, new(0.4f, 0.95f));
    private static readonly CarModel Van = new("Vehicles/van", new(1.1f, 2.6f), "Vehicles/brake_lights_car", -1.2f, new(0.45f, 1.2f));
    private static readonly CarModel DeliveryVan = new("Vehicles/van_delivery", new(1.15f, 2.9f), "Vehicles/brake_lights_car", -1.35f, new(0.47f, 1.35f));
    private static readonly CarModel Pickup = new("Vehicles/pickup", new(1.05f, 2.4f), "Vehicles/brake_lights_car", -1.1f, new(0.43f, 1.1f));
    /// <summary>
    /// Trucks and the city bus take a different light sprite from the cars and vans; this one has
    /// no OwnPaint, so its record's green does apply.
    /// </summary>
    private static readonly CarModel Truck = new("Vehicles/truck", new(1.3f, 3.6f), "Vehicles/brake_lights", -1.68f, new(0.55f, 1.7f));
    private static readonly CarModel Tanker = new("Vehicles/truck_tanker", new(1.3f, 3.8f), "Vehicles/brake_lights", -1.77f, new(0.55f, 1.8f), OwnPaint: true);
    private static readonly CarModel CityBus = new("Vehicles/ai_bus", new(1.2f, 3.4f), "Vehicles/brake_lights", -1.57f, new(0.5f, 1.6f), OwnPaint: true, CityBus: true);

    /// <summary>
    /// Roles are flags: this combines to 1 + 4 + 2 = 7, so these cars pass the check for any single
    /// role.
    /// </summary>
    private const CarRoles Kerbside = CarRoles.Traffic | CarRoles.SingleParking | CarRoles.RowParking;
    /// <summary>
    /// 1 + 4 = 5 lacks the RowParking bit (5 &amp; 2 = 0), which keeps these records out of
    /// kerbside rows.
    /// </summary>
    private const CarRoles SinglePlace = CarRoles.Traffic | CarRoles.SingleParking;
    private const CarRoles RoadOnly = CarRoles.Traffic;

    private static Color C(string hex) => Color.FromHex(hex);

    /// <summary>
    /// Roles belong to the record, not the model: the white delivery van may park in a single
    /// place, while the orange one only drives. Inserting, removing or moving a record shifts what
    /// a seeded draw picks.
    /// </summary>
    public static readonly IReadOnlyList<CarRecord> All = new CarRecord[]
    {
        new("Car_Hatch_Red", Hatch, C("#d8453b"), Kerbside),
        new("Car_Sedan_Blue", Sedan, C("#3f6fc4"), Kerbside),
        new("Car_Coupe_Yellow", Coupe, C("#f0c53a"), Kerbside),
        new("Car_Mini_Green", Mini, C("#5fae57"), Kerbside),
        new("Car_Wagon_Silver", Wagon, C("#b9bec6"), Kerbside),
        new("Car_Suv_Graphite", Suv, C("#5a5e66"), Kerbside),
        new("Car_Hatch_White", Hatch, Color.White, Kerbside),
        new("Car_Sedan_Navy", Sedan, C("#2c3a66"), Kerbside),
        new("Car_Sport_Orange", Sport, C("#ee7d2b"), Kerbside),
        new("Car_Coupe_Teal", Coupe, C("#2f9c98"), Kerbside),
        new("Car_Mini_Cream", Mini, C("#efe2b8"), Kerbside),
        new("Car_Suv_Olive", Suv, C("#7b8744"), Kerbside),
        new("Car_Taxi", Taxi, Color.White, SinglePlace),
        new("Car_Police", Police, Color.White, SinglePlace),
        new("Van_White", Van, Color.White, SinglePlace),
        new("Van_Blue", Van, C("#4b7fcf"), SinglePlace),
        new("Pickup_Red", Pickup, C("#b8392f"), SinglePlace),
        new("Pickup_Sand", Pickup, C("#cdb27d"), SinglePlace),
        new("Car_Wagon_Maroon", Wagon, C("#7d2f3c"), SinglePlace),
        new("Car_Sedan_Silver", Sedan, C("#c9ccd2"), SinglePlace),
        new("Car_Hatch_Violet", Hatch, C("#8a5cc2"), SinglePlace),
        new("Car_Sport_Lime", Sport, C("#a8d043"), SinglePlace),
        new("Van_Delivery_White", DeliveryVan, Color.White, SinglePlace),
        new("Van_Delivery_Orange", DeliveryVan, C("#e8943a"), RoadOnly),
        new("Truck_Green", Truck, C("#4e9a5b"), RoadOnly),
        new("Truck_Tanker", Tanker, Color.White, RoadOnly),
        new("Bus_City", CityBus, Color.White, RoadOnly),
    };

    /// <summary>
    /// Names must be unique, compared case-sensitively: a duplicate makes ToDictionary throw during
    /// type initialisation, and the whole catalogue becomes unusable.
    /// </summary>
    private static readonly Dictionary<string, CarRecord> ByName = All.ToDictionary(r => r.Name, StringComparer.Ordinal);

    /// <summary>
    /// When this returns false the record is null despite its non-nullable type, so check the
    /// result first. A null name throws.
    /// </summary>
    public static bool TryFind(string name, out CarRecord record) => ByName.TryGetValue(name, out record!);

    /// <summary>The records with a role, in catalogue order.</summary>
    public static IReadOnlyList<CarRecord> With(CarRoles role) => All.Where(r => r.Has(role)).ToArray();
}
