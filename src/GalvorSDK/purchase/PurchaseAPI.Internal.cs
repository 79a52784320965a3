using System.Globalization;
using GVBase;
using GVCommon;
using Newtonsoft.Json.Linq;

namespace GVCore;

public static partial class PurchaseAPI
{
    /// <summary>Dispatch of the store's outcomes (called by the processors, on the main thread).</summary>
    public static class __Internal
    {
        public static void OnConnectComplete(IAPResult result)
        {
            m_pCustomListener?.OnConnectComplete(new GVPurchaseConnectResult
            {
                success = result.IsSuccess,
                msg = null,
                packetData = null,
                completeResult = result,
            });
        }

        /// <summary>
        /// A purchase or restore answer, or a pending purchase offered again. A purchase is reported
        /// to the listener as paid whatever the code; the payment event is raised for it once.
        /// </summary>
        public static void OnPurchasePaymentComplete(IAPResult result, Purchase? purchase)
        {
            if (purchase == null)
            {
                if (result.IsFailed) m_pCustomListener?.OnPurchasePaymentComplete(null, new GVException(GVRESULT.FAILED, result.Message));
                else m_pCustomListener?.OnPurchasePaymentComplete(null, new GVException(GVRESULT.NOT_EXIST_DATA, "purchaseData is null"));
                return;
            }
            GVDebug.Log(string.Format(CultureInfo.InvariantCulture, "purchase success. Sku:{0} Token:{1} ", purchase.ProductID, CredentialMask.Value(purchase.Token)));
            m_pCustomListener?.OnPurchasePaymentComplete(new GVPurchasePaymentCompleteResult(purchase, true), null);
            RaisePaymentEvent(purchase);
        }

        public static void OnConsumeFinish(IAPResult result, JToken? message)
        {
            var complete = new GVPurchaseCompleteResult(result.IsSuccess, result.Message)
            {
                packetData = message,
                completeResult = result,
            };
            m_pCustomListener?.OnPurchaseComplete(complete, null);
        }

        public static void OnRefreshProductInfo(IAPResult result, JToken? message)
        {
            UpdateProducts(message);
            m_pCustomListener?.OnRefreshProductInfo(new GVRefreshProductInfoResult
            {
                success = result.IsSuccess,
                msg = null,
                packetData = message,
                completeResult = result,
            });
        }

        public static void OnOneStoreLoginFinish(IAPResult result, JToken? message)
        {
            var login = new GVOneStoreLoginResult(result.IsSuccess, result.Message)
            {
                packetData = message,
                completeResult = result,
            };
            m_pCustomListener?.OnOneStoreLoginFinish(login);
        }
    }

    /// <summary>
    /// Reads a product-information answer. The first answer after a refresh starts a new list
    /// (whatever its code; none without products). The store answers a long list in batches: each
    /// later answer adds its products, replacing those with the same id.
    /// </summary>
    private static void UpdateProducts(JToken? message)
    {
        var read = new List<PurchaseProduct>();
        if (GVJson.GetPropAsList(message, "products") is { } array)
        {
            foreach (var p in array)
            {
                read.Add(new PurchaseProduct(
                    JsonRead.Str(p, "productID", null),
                    JsonRead.Str(p, "title", null),
                    JsonRead.Str(p, "description", null),
                    JsonRead.Str(p, "price", null),
                    GVJson.GetPropAsLong(p, "microPrice", -1),
                    JsonRead.Str(p, "currencyCode", null)));
            }
        }
        var current = products;
        if (s_newProductList || current == null)
        {
            s_newProductList = false;
            products = read.ToArray();
            return;
        }
        var merged = current.ToList();
        foreach (var p in read)
        {
            var at = merged.FindIndex(m => string.Equals(m.ProductId, p.ProductId, StringComparison.Ordinal));
            if (at >= 0) merged[at] = p;
            else merged.Add(p);
        }
        products = merged.ToArray();
    }

    /// <summary>
    /// Raises the payment event for a delivered purchase whose product is listed, once per purchase.
    /// Each handler is called on its own: one that throws is logged and the others still run, so an
    /// analytics handler cannot keep the game's grant handler from its purchase. The purchase counts
    /// as delivered once every handler has been called.
    /// </summary>
    private static void RaisePaymentEvent(Purchase purchase)
    {
        var handlers = OnPurchasePaymentCompleteDelegate;
        if (handlers == null) return;
        var product = FindProduct(purchase.ProductID);
        if (product == null) return;
        var key = purchase.DeliveryKey;
        if (key.Length > 0 && IsDelivered(key))
        {
            GVDebug.Log("[Purchase] " + purchase.ProductID + " was delivered before; no second payment event");
            return;
        }
        foreach (var handler in handlers.GetInvocationList().Cast<PurchasePaymentCompleteEvent>())
        {
            try
            {
                handler(true, CommonAPI.StoreCD, product.ProductId, purchase.ItemTypeByEnum, product.MicroPrice, product.CurrencyCode,
                    product.Title, product.Description, purchase.OrderId, purchase.PurchaseTime);
            }
            catch (Exception ex)
            {
                Engine.Log.Exception(ex);
            }
        }
        if (key.Length > 0) MarkDelivered(key);
    }

    private static bool IsDelivered(string key)
    {
        lock (s_delivered) return s_delivered.Contains(key);
    }

    /// <summary>Remembers a delivered purchase. Keeps the newest keys only.</summary>
    private static void MarkDelivered(string key)
    {
        lock (s_delivered)
        {
            if (!s_delivered.Add(key)) return;
            s_deliveredOrder.AddLast(key);
            while (s_deliveredOrder.Count > DeliveredCapacity)
            {
                s_delivered.Remove(s_deliveredOrder.First!.Value);
                s_deliveredOrder.RemoveFirst();
            }
        }
    }
}
