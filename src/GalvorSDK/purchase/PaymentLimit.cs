using System.Collections;
using System.Globalization;
using Newtonsoft.Json;

namespace GVCore;

/// <summary>Payment age groups.</summary>
public enum enAgeType
{
    Child = 0,
    Youth = 1,
    Adult = 2,
}

/// <summary>The player's payment age group and when it was given.</summary>
public class PaymentAge
{
    /// <summary>Child at the earliest date.</summary>
    public PaymentAge() { }

    /// <summary>The group, given now (local time, to the second: the stored form keeps no fractions).</summary>
    public PaymentAge(enAgeType ageType) : this(ageType, DateTime.Now) { }

    internal PaymentAge(enAgeType ageType, DateTime updateTime)
    {
        AgeType = ageType;
        UpdateTime = new DateTime(updateTime.Ticks - updateTime.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Local);
    }

    [JsonProperty]
    public enAgeType AgeType { get; private set; }

    [JsonProperty]
    public DateTime UpdateTime { get; private set; } = DateTime.MinValue;

    /// <summary>Adult never expires; the other groups a calendar month after they were given.</summary>
    public bool IsExpiration() => AgeType != enAgeType.Adult && UpdateTime.AddMonths(1) < DateTime.Now;

    public override string ToString() => "PaymentAge(" + AgeType + ", " + UpdateTime.ToString("G", CultureInfo.InvariantCulture) + ")";
}

/// <summary>The handler shape of <see cref="PurchaseAPI.OnPurchasePaymentCompleteDelegate"/>.</summary>
public delegate void PurchasePaymentCompleteEvent(
    bool isPaymented,
    StoreCD store,
    string? productId,
    Purchase.ItemTypes productType,
    float priceAmountMicros,
    string? currency,
    string? productName,
    string? productDescription,
    string? orderId,
    long purchaseTime);

/// <summary>Marks a product that falls under the payment limit; the facade handles it itself.</summary>
public class ApplyPaymentLimitException : Exception
{
    public ApplyPaymentLimitException(PurchaseProduct product) : this(product, "payment limit applies to " + product?.ProductId) { }

    public ApplyPaymentLimitException(PurchaseProduct product, string? message) : base(message) => Product = product;

    public PurchaseProduct Product { get; }
}

/// <summary>The player's payment age is missing or expired (<see cref="UpdateDate"/>: when an expired age was given).</summary>
public class UpdateRequireUserPaymentAgeException : Exception
{
    public UpdateRequireUserPaymentAgeException(DateTime? updateDate)
        : base(updateDate == null ? "the payment age is required" : "the payment age given on " + updateDate.Value.ToString("G", CultureInfo.InvariantCulture) + " has expired")
    {
        UpdateDate = updateDate;
    }

    public DateTime? UpdateDate { get; }
}

/// <summary>The application refused the price for the player's age group.</summary>
public class ExceedUserPaymentLimitPriceException : Exception
{
    public ExceedUserPaymentLimitPriceException(PurchaseProduct product) : this(product, "the price of " + product?.ProductId + " exceeds the payment limit") { }

    public ExceedUserPaymentLimitPriceException(PurchaseProduct product, string? message) : base(message) => Product = product;

    public PurchaseProduct Product { get; }
}
