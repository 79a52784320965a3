using System.Diagnostics;
using System.Security.Cryptography;
using Newtonsoft.Json.Linq;

namespace Device.Tests;

/// <summary>The stand-in store's books: a confirmed purchase outlives the game and is consumed exactly once.</summary>
public sealed class BillingTests
{
    private static int Code(JToken answer) => (int)answer["resultResponseCode"]!;

    /// <summary>
    /// The purchase carries its order as JSON text inside the JSON answer, so fullJson is read as a
    /// string and parsed a second time.
    /// </summary>
    private static string OrderId(JToken purchase) => (string)JObject.Parse((string)purchase["fullJson"]!)["orderId"]!;

    /// <summary>Restore on the world's books: the order ids offered.</summary>
    private static string[] Restore(Received into) =>
        ((JArray)DeviceWorld.Ask(into, "OnRestoreFinish", "restoreProducts")["products"]!).Select(p => OrderId(p["purchase"]!)).ToArray();

    [Fact]
    public void A_purchase_answered_before_a_SIGKILL_is_offered_once_on_the_next_start_and_consumed_once()
    {
        // One key serves the child process and both later starts, so the purchase made before the
        // kill is read back by a store with the same signing key.
        var key = Convert.ToBase64String(RSA.Create(2048).ExportPkcs8PrivateKey());
        var dir = Path.Combine(Path.GetTempPath(), "device-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try { BuyKillRestore(dir, key); }
        finally { DeviceWorld.Delete(dir); }
    }

    private static void BuyKillRestore(string dir, string key)
    {

        // The first start buys in a real process, killed right after the store's answer.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The test assembly is its own child program: StoreProcess.Main accepts exactly these
        // three arguments and otherwise returns 2. ArgumentList passes each item as one argument,
        // so a space in the temp path needs no quoting.
        foreach (var a in new[] { typeof(StoreProcess).Assembly.Location, "buy", dir, key }) psi.ArgumentList.Add(a);
        string orderId;
        using (var game = Process.Start(psi)!)
        {
            try
            {
                // Blocks until the child prints a line or closes its output, which gives null. The
                // child flushes right after the answer, so the line arrives although the process
                // goes on running.
                var line = game.StandardOutput.ReadLine();
                if (line == null || !line.StartsWith(StoreProcess.AnsweredPrefix, StringComparison.Ordinal))
                {
                    // The kill must come before ReadToEnd: that read ends only when the child
                    // closes its error stream, and a child still running would hold the test here.
                    game.Kill();
                    Assert.Fail("no answer: " + line + game.StandardError.ReadToEnd());
                }
                // SIGKILL right after the store's answer: no clean-up of any kind.
                game.Kill();
                var answer = JObject.Parse(line[StoreProcess.AnsweredPrefix.Length..]);
                Assert.Equal(0, Code(answer));
                orderId = OrderId(answer["purchase"]!);
            }
            finally
            {
                // Kill does not wait for the process to end, so WaitForExit does: the child must
                // be gone before the next world opens the same books. The check covers the paths
                // that leave the block before a kill.
                if (!game.HasExited) game.Kill();
                game.WaitForExit();
            }
        }

        // The next start finds it, once; it is consumed once, and gone from the start after.
        using (var world = new DeviceWorld(dir))
        {
            var device = world.Install(signingKey: key);
            var into = DeviceWorld.AddProcessor();
            Assert.Equal(0, Code(DeviceWorld.Ask(into, "OnConnectComplete", "connect", device.Billing!.PublicKey)));
            Assert.Equal([orderId], Restore(into));
            Assert.Equal(true, DeviceWorld.Call("isExistUnconsumedReceipt"));
            var consumed = DeviceWorld.Ask(into, "OnConsumeFinish", "consume", "gem_30");
            Assert.Equal((0, orderId), (Code(consumed), OrderId(consumed["purchase"]!)));
            // The first consume answered 0 and removed the purchase; asking again for the same
            // product now answers 8, and the restore below offers nothing.
            Assert.Equal(8, Code(DeviceWorld.Ask(into, "OnConsumeFinish", "consume", "gem_30")));
            Assert.Empty(Restore(into));
        }
        using (var world = new DeviceWorld(dir))
        {
            var device = world.Install(signingKey: key);
            Assert.Empty(device.Billing!.Owned);
            // This world has consumed nothing itself, so the 1 can only come from the books: the
            // successful consume was counted and the refused one was not.
            Assert.Equal(1, device.Billing.ConsumedCount);
        }
    }

    [Fact]
    public void Orders_keep_their_numbers_across_starts_and_consume_all_keeps_only_what_failed()
    {
        var dir = Path.Combine(Path.GetTempPath(), "device-books-" + Guid.NewGuid().ToString("N"));
        try { NumbersAndConsumeAll(dir); }
        finally { DeviceWorld.Delete(dir); }
    }

    private static void NumbersAndConsumeAll(string dir)
    {
        string first;
        using (var world = new DeviceWorld(dir))
        {
            var device = world.Install();
            var into = DeviceWorld.AddProcessor();
            DeviceWorld.Ask(into, "OnConnectComplete", "connect", device.Billing!.PublicKey);
            first = OrderId(DeviceWorld.Ask(into, "OnPurchaseFinish", "purchase", "gem_30", "")["purchase"]!);
            // Owned and not consumed: the same product is refused, and nothing is written.
            Assert.Equal(7, Code(DeviceWorld.Ask(into, "OnPurchaseFinish", "purchase", "gem_30", "")));
            Assert.Equal(["gem_30"], device.Billing.Owned);
        }
        using (var world = new DeviceWorld(dir))
        {
            var device = world.Install();
            var into = DeviceWorld.AddProcessor();
            DeviceWorld.Ask(into, "OnConnectComplete", "connect", device.Billing!.PublicKey);
            var second = OrderId(DeviceWorld.Ask(into, "OnPurchaseFinish", "purchase", "gem_100", "")["purchase"]!);
            Assert.NotEqual(first, second);
            // The number continues over the restart: the first start's order took one number, and
            // the refused second purchase of gem_30 took none, or this order would end in -0003.
            Assert.EndsWith("-0002", second, StringComparison.Ordinal);

            device.Billing.PartialConsume = true;
            var all = (JArray)DeviceWorld.Ask(into, "OnConsumeFinish", "consumeAll");
            // With PartialConsume set, consumeAll answers one entry for each of the two owned
            // purchases: 0 for gem_30, which leaves the books, and 6 for gem_100, which stays
            // owned here and in the next start.
            Assert.Equal([0, 6], all.Select(Code));
            Assert.Equal(["gem_100"], device.Billing.Owned);
        }
        using (var world = new DeviceWorld(dir))
        {
            var device = world.Install();
            Assert.Equal(["gem_100"], device.Billing!.Owned);
            Assert.Equal(1, device.Billing.ConsumedCount);
        }
    }

    [Fact]
    public void A_damaged_books_file_is_kept_aside_as_bad_with_one_warning_and_the_store_serves()
    {
        using var world = new DeviceWorld();
        Directory.CreateDirectory(Path.GetDirectoryName(world.StateFile)!);
        // Writes 300 times 16 characters, 4,800 bytes of plain text, where the store expects its
        // books. The bytes are read back before Install, so the comparison with the .bad file
        // shows that the damaged content was kept unchanged.
        File.WriteAllText(world.StateFile, string.Concat(Enumerable.Repeat("not a database. ", 300)));
        var damaged = File.ReadAllBytes(world.StateFile);

        var device = world.Install();
        var into = DeviceWorld.AddProcessor();
        Assert.Equal(0, Code(DeviceWorld.Ask(into, "OnConnectComplete", "connect", device.Billing!.PublicKey)));
        Assert.Single(world.Log.Lines, l => l.Level == Engine.LogLevel.Warning && l.Message.Contains(world.StateFile + ".bad", StringComparison.Ordinal));
        Assert.Equal(damaged, File.ReadAllBytes(world.StateFile + ".bad"));
        Assert.Equal(0, Code(DeviceWorld.Ask(into, "OnPurchaseFinish", "purchase", "gem_30", "")));
    }

    [Fact]
    public void A_data_folder_whose_name_holds_a_semicolon_keeps_the_books_in_that_folder()
    {
        // The folder name imitates a connection string option. If the path were joined into such a
        // string unquoted, it would end at the semicolon and the rest would ask for read-only
        // access; the purchase, the file check and the second start would then show it.
        var dir = Path.Combine(Path.GetTempPath(), "device-tests-" + Guid.NewGuid().ToString("N") + ";Mode=ReadOnly");
        try
        {
            using (var world = new DeviceWorld(dir))
            {
                var device = world.Install();
                var into = DeviceWorld.AddProcessor();
                Assert.Equal(0, Code(DeviceWorld.Ask(into, "OnConnectComplete", "connect", device.Billing!.PublicKey)));
                Assert.Equal(0, Code(DeviceWorld.Ask(into, "OnPurchaseFinish", "purchase", "gem_30", "")));
                Assert.True(File.Exists(world.StateFile));
            }
            using (var world = new DeviceWorld(dir))
                Assert.Equal(["gem_30"], world.Install().Billing!.Owned);
        }
        finally
        {
            DeviceWorld.Delete(dir);
        }
    }
}
