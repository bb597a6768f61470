-- The game connection's clock: NetworkManager.Clock() is real seconds on a steady clock (also in headless
-- runs, whose frame clock is virtual), and ReceivedAt tells when the message being handled reached the
-- socket on that clock (0 before any), so a round trip timed with them leaves out the wait for a frame.
local NM = Game.NetworkManager
local first = NM.Clock()
assert(type(first) == "number" and first > 0, "Clock() gives seconds")
assert(NM.Instance.ReceivedAt == 0, "no message has arrived yet")
local frames = 0
function Update()
    frames = frames + 1
    if frames < 30 then return end
    local now = NM.Clock()
    assert(now > first, "the clock goes on between frames")
    print(string.format("network clock ok: %.3f s over %d frames", now - first, frames))
    os.exit(0)
end
