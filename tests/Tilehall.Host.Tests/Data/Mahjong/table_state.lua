-- game.mahjong.TableState where a fault would hide from a player: what the table says when a claim is lost, the
-- end of a match, and which claim offers are of no use (game.mahjong.ClaimUse).
local TableState = require "game.mahjong.TableState"
local ClaimUse = require "game.mahjong.ClaimUse"
local App = require "game.mahjong.App"

local function dealt()
  local s = TableState.new()
  s:Joined({ seat = 0, players = { { seat = 0, name = "Ann" }, { seat = 1, name = "Bot 1", bot = 1 },
    { seat = 2, name = "Bot 2", bot = 1 }, { seat = 3, name = "Bot 3", bot = 1 } }, scores = { 0, 0, 0, 0 },
    handNumber = 1, dealer = 0, round = 1, roundWind = 41, rounds = 4 })
  s:onDeal({ handNumber = 1, dealer = 0, seat = 0, wall = 84, tiles = { 11, 12, 15, 15, 23, 24, 31, 32, 33, 41, 41, 52, 53 },
    scores = { 0, 0, 0, 0 }, round = 1, roundWind = 41, rounds = 4 })
  return s
end

-- Bot 3 discards 13 (a 3 of characters); I am offered a chow and answer; then what happens to the tile.
local outcomes = {
  { "my chow loses to a pung", "chow", "onMeld", { seat = 2, kind = "pung", tiles = { 13, 13, 13 }, from = 3, tile = 13 }, "Bot 2's pung takes it" },
  { "my chow loses to a kong", "chow", "onMeld", { seat = 1, kind = "kong", tiles = { 13, 13, 13, 13 }, from = 3, tile = 13 }, "Bot 1's kong takes it" },
  { "my chow loses to a win", "chow", "onWin", { seat = 2, how = "discard", from = 3, tile = 13, scores = { 0, 0, 3, -3 } }, "Bot 2's win takes it" },
  { "my chow goes through", "chow", "onMeld", { seat = 0, kind = "chow", tiles = { 11, 12, 13 }, from = 3, tile = 13 }, nil },
  { "I passed and a bot pungs", "pass", "onMeld", { seat = 2, kind = "pung", tiles = { 13, 13, 13 }, from = 3, tile = 13 }, "Bot 2 calls pung" },
  { "I passed and a bot wins", "pass", "onWin", { seat = 2, how = "discard", from = 3, tile = 13, scores = { 0, 0, 3, -3 } }, nil },
}
for _, case in ipairs(outcomes) do
  local name, answer, push, body, said = table.unpack(case)
  test("claim outcome: " .. name, function()
    local s = dealt()
    s:onDiscard({ seat = 3, tile = 13 })
    s:onClaimOptions({ tile = 13, from = 3, options = { { kind = "chow", tiles = { 11, 12 } } }, timeout = 8000 })
    s:Claimed(answer)
    eq(s.claim, nil, "the offer is answered")
    s[push](s, body)
    eq(s.news, said, "what the table says")
  end)
end

test("a lost claim is not said again for the next discard", function()
  local s = dealt()
  s:onDiscard({ seat = 3, tile = 13 })
  s:onClaimOptions({ tile = 13, from = 3, options = { { kind = "chow", tiles = { 11, 12 } } } })
  s:Claimed("chow")
  s:onMeld({ seat = 2, kind = "pung", tiles = { 13, 13, 13 }, from = 3, tile = 13 })
  s:onTurn({ seat = 2, wall = 70 })
  s:onDiscard({ seat = 2, tile = 13 })
  eq(s.news, nil, "news cleared by the next discard")
  s:onMeld({ seat = 1, kind = "pung", tiles = { 13, 13, 13 }, from = 2, tile = 13 })
  eq(s.news, "Bot 1 calls pung", "no claim of mine this time")
end)

test("an offer passed as of no use says why, and the discard leaves the river when claimed", function()
  local s = dealt()
  s:onDiscard({ seat = 3, tile = 13 })
  s:onClaimOptions({ tile = 13, from = 3, options = { { kind = "chow", tiles = { 11, 12 } } } })
  s:Claimed("pass", "Passed on 3 Characters: no use to your hand")
  eq(s.news, "Passed on 3 Characters: no use to your hand", "said")
  s:onMeld({ seat = 0, kind = "chow", tiles = { 11, 12, 13 }, from = 3, tile = 13 })
  eq(#s.rivers[3], 0, "claimed tile gone from the river")
  eq(s.lastDiscard, nil, "no discard marked")
end)

test("the match ends: the last hand says so, the standings arrive, and a new deal starts afresh", function()
  local s = dealt()
  s:onWin({ seat = 1, how = "selfDrawn", from = 1, tile = 41, scores = { -2, 6, -2, -2 }, changes = { -2, 6, -2, -2 },
    matchOver = 1, hands = { { seat = 0, tiles = { 11 } }, { seat = 1, tiles = { 41, 41, 41 } } } })
  check(s:MatchOver(), "over from the last hand on")
  eq(s.matchEnd, nil, "standings not here yet")
  eq(#s:OpenHands()[1], 3, "hands face up")
  local body = { hands = 9, rounds = 4, scores = { -2, 6, -2, -2 },
    standings = { { seat = 1, score = 6 }, { seat = 0, score = -2 }, { seat = 2, score = -2 }, { seat = 3, score = -2 } },
    best = { handNumber = 9, seat = 1, how = "selfDrawn", tile = 41, points = 2, fan = 1 } }
  s:onMatchEnd(body)
  check(s:MatchOver(), "over")
  eq(App.MatchOverLine(s, body), "match over after 9 hands: 1. Bot 1 +6, 2. You -2, 3. Bot 2 -2, 4. Bot 3 -2; best hand Bot 1, 2 points (hand 9)", "the line autoplay prints")
  body.best = nil
  check(App.MatchOverLine(s, body):find("no hand won", 1, true), "a match of drawn games has no best hand")
  s:onDeal({ handNumber = 1, dealer = 0, seat = 0, wall = 84, tiles = { 11 }, scores = { 0, 0, 0, 0 }, round = 1, roundWind = 41, rounds = 4 })
  check(not s:MatchOver(), "a new match")
  eq(s.scores[1], 0, "scores back to 0")
end)

test("the round shows its wind", function()
  local s = dealt()
  eq(s:RoundName(), "East round", "east")
  s:onDeal({ handNumber = 7, dealer = 2, seat = 0, wall = 84, tiles = {}, scores = { 0, 0, 0, 0 }, round = 3, roundWind = 43, rounds = 4 })
  eq(s:RoundName(), "West round", "west")
  eq(s:Wind(2), "East", "the dealer sits East")
  eq(s:Wind(0), "West", "seat 0 two after the dealer")
end)

-- Hands as tile codes; an offer takes the two listed tiles from the hand.
local uses = {
  { "a pung of a lone pair", { 11, 12, 13, 24, 24, 31, 35, 39, 41, 43, 52, 53, 53 }, "pung", { 24, 24 }, true },
  { "a pung that breaks a run", { 22, 23, 23, 24, 31, 35, 39, 41, 43, 44, 52, 53, 15 }, "pung", { 23, 23 }, false },
  { "a chow out of a run already made", { 11, 12, 13, 21, 22, 23, 31, 32, 33, 41, 41, 52, 53 }, "chow", { 12, 13 }, false },
  { "a chow of two loose tiles", { 11, 12, 25, 29, 31, 32, 33, 41, 41, 42, 52, 53, 36 }, "chow", { 11, 12 }, true },
  { "a pung out of a pung already made", { 15, 15, 15, 21, 25, 29, 31, 34, 38, 41, 42, 43, 52 }, "pung", { 15, 15 }, false },
  { "a win", { 11 }, "win", nil, true },
  { "a kong", { 15, 15, 15 }, "kong", { 15, 15, 15 }, true },
}
for _, case in ipairs(uses) do
  local name, hand, kind, tiles, helps = table.unpack(case)
  test("claim use: " .. name .. (helps and " helps" or " does not"), function()
    eq(ClaimUse.Helps(hand, { kind = kind, tiles = tiles }), helps, name)
  end)
end

test("the most sets a hand makes", function()
  eq(ClaimUse.Sets({ 11, 11, 11, 12, 13, 14 }), 2, "a pung and a chow")
  eq(ClaimUse.Sets({ 11, 12, 13, 12, 13, 14 }), 2, "two overlapping chows")
  eq(ClaimUse.Sets({ 18, 19, 21 }), 0, "no chow across suits")
  eq(ClaimUse.Sets({ 41, 42, 43 }), 0, "winds make no chow")
  eq(ClaimUse.Sets({}), 0, "empty")
end)
