-- What the player knows of the table, kept up to date from the server's answers and pushes (bodies decoded
-- from JSON, seats 0-3, tiles as codes). Flags arrive as 1 or not at all, and empty lists are left out, so
-- every flag is tested for presence and every list read with `or {}`. The screen draws from this alone.
local Tiles = require "game.mahjong.Tiles"
local TableState = class("game.mahjong.TableState")

local SEATS = 4
local WINDS = { "East", "South", "West", "North" }
-- What a meld is called in a sentence: "Bot 2's pung takes it".
local MELD_WORDS = { chow = "chow", pung = "pung", kong = "kong" }

function TableState:ctor()
    self.seat = 0
    self.players = {}
    self.scores = { [0] = 0, 0, 0, 0 }
    self.round, self.roundWind, self.rounds = 1, 41, 4
    self.matchEnd = nil       -- after the last hand of a match: the onMatchEnd body
    self:ClearHand()
end

function TableState:ClearHand()
    self.handNumber = self.handNumber or 0
    self.dealer = self.dealer or 0
    self.wall = 0
    self.hand = {}            -- my tiles, sorted, without the one just drawn
    self.drawn = nil          -- the tile I just drew, shown apart until I discard
    self.counts = {}          -- tiles each seat holds in hand
    self.melds = {}           -- per seat: { kind, tiles, from }
    self.rivers = {}          -- per seat: discards, oldest first
    for s = 0, SEATS - 1 do
        self.counts[s] = 0
        self.melds[s] = {}
        self.rivers[s] = {}
    end
    self.turn = nil           -- the seat to play
    self.phase = "waiting"    -- "turn", "claims", "ended" (as the server says), "waiting" before a deal
    self.options = nil        -- on my turn: { canWin, kongs, addedKongs, timeout }
    self.claim = nil          -- a discard I may claim: { tile, from, options, timeout }
    self.result = nil         -- after the hand: the onWin or onDrawnGame body, with `kind` "win" or "drawn"
    self.lastDiscard = nil    -- { seat, tile } of the latest discard, while it lies in its river
    self.myClaim = nil        -- what I answered the discard on offer: { kind, tile, from }
    self.news = nil           -- one line about what just happened that the player should not miss
end

--- The join answer: who sits where, the running scores, and (after a reload) the hand being played.
function TableState:Joined(body)
    self.seat = body.seat or 0
    self.players = {}
    for _, p in ipairs(body.players or {}) do self.players[p.seat] = { name = p.name, bot = p.bot ~= nil } end
    self:SetScores(body.scores)
    self.handNumber = body.handNumber or 0
    self.dealer = body.dealer or 0
    self:SetRound(body)
    if body.hand then self:Restore(body.hand) end
end

function TableState:SetRound(b)
    self.round = b.round or self.round
    self.roundWind = b.roundWind or self.roundWind
    self.rounds = b.rounds or self.rounds
end

--- "East round": the prevailing wind of the round being played.
function TableState:RoundName()
    return (WINDS[(self.roundWind or 41) - 40] or "East") .. " round"
end

function TableState:SetScores(scores)
    for s = 0, SEATS - 1 do self.scores[s] = (scores or {})[s + 1] or self.scores[s] or 0 end
end

function TableState:Name(seat)
    if seat == self.seat then return "You" end
    local p = self.players[seat]
    return p and p.name or ("Seat " .. seat)
end

--- The seat's wind this hand: the dealer is East, then South, West, North in turn order.
function TableState:Wind(seat)
    return WINDS[(seat - self.dealer) % SEATS + 1]
end

function TableState:Restore(hand)
    self:ClearHand()
    self.phase = hand.phase
    self.turn = hand.turn
    self.dealer = hand.dealer or self.dealer
    self.wall = hand.wall or 0
    self.hand = Tiles.Sorted(hand.tiles)
    if hand.drawn and Tiles.RemoveOne(self.hand, hand.drawn) then self.drawn = hand.drawn end
    for s = 0, SEATS - 1 do self.counts[s] = (hand.handCounts or {})[s + 1] or 0 end
    for _, m in ipairs(hand.melds or {}) do
        table.insert(self.melds[m.seat], { kind = m.kind, tiles = m.tiles, from = m.from })
    end
    for _, d in ipairs(hand.discards or {}) do self.rivers[d.seat] = d.tiles or {} end
    if self.phase == "claims" then
        local river = self.rivers[self.turn] or {}
        local tile = hand.claimTile or river[#river]
        self.lastDiscard = tile and { seat = self.turn, tile = tile }
    end
    if hand.claimTile then
        self.claim = { tile = hand.claimTile, from = hand.claimFrom, options = hand.options or {} }
    end
    if self.phase == "turn" and self.turn == self.seat then
        self.options = { canWin = hand.canWin ~= nil, kongs = hand.kongs or {}, addedKongs = hand.addedKongs or {} }
    end
end

-- Pushes, one method each, named as the server names them.

function TableState:onDeal(b)
    self.handNumber = b.handNumber
    self.dealer = b.dealer
    self.seat = b.seat or self.seat
    self:SetRound(b)
    self.matchEnd = nil
    self:ClearHand()
    self.hand = Tiles.Sorted(b.tiles)
    self.wall = b.wall
    for s = 0, SEATS - 1 do self.counts[s] = 13 end
    self:SetScores(b.scores)
    self.turn = b.dealer
    self.phase = "turn"
end

function TableState:onDraw(b)
    self.wall = b.wall
    self.myClaim = nil
    self.turn = b.seat
    self.counts[b.seat] = self.counts[b.seat] + 1
    if b.seat == self.seat and b.tile then
        self:MergeDrawn()
        self.drawn = b.tile
    end
end

function TableState:onTurn(b)
    self.turn = b.seat
    self.wall = b.wall or self.wall
    self.phase = "turn"
    self.claim = nil
    if b.seat == self.seat then
        self.options = { canWin = b.canWin ~= nil, kongs = b.kongs or {}, addedKongs = b.addedKongs or {}, timeout = b.timeout }
    else
        self.options = nil
    end
end

function TableState:onDiscard(b)
    table.insert(self.rivers[b.seat], b.tile)
    self.counts[b.seat] = self.counts[b.seat] - 1
    if b.seat == self.seat then
        if self.drawn == b.tile then
            self.drawn = nil
        else
            Tiles.RemoveOne(self.hand, b.tile)
        end
        self:MergeDrawn()
    end
    self.options = nil
    self.phase = "claims"
    self.lastDiscard = { seat = b.seat, tile = b.tile }
    self.myClaim = nil
    self.news = nil
end

function TableState:onClaimOptions(b)
    self.claim = { tile = b.tile, from = b.from, options = b.options or {}, timeout = b.timeout }
end

--- I answered the claim on offer with `kind` ("pass" too); `why` (optional) is said on the table.
function TableState:Claimed(kind, why)
    local claim = self.claim
    if claim then self.myClaim = { kind = kind, tile = claim.tile, from = claim.from } end
    self.claim = nil
    if why then self.news = why end
end

-- When the discard I claimed went to someone else, the line that says so; nil when I passed or it was mine.
function TableState:ClaimLost(seat, how, tile)
    local mine = self.myClaim
    if not mine or mine.kind == "pass" or seat == self.seat or tile ~= mine.tile then return nil end
    return string.format("%s's %s takes it", self:Name(seat), how)
end

-- Tiles a meld takes out of its owner's hand.
local FROM_HAND = { chow = 2, pung = 2, kong = 3, concealedKong = 4, addedKong = 1 }

function TableState:onMeld(b)
    local seat = b.seat
    -- A claimed tile comes from the discarder's river; a kong made from the hand comes from the hand.
    local claimed = b.kind == "chow" or b.kind == "pung" or b.kind == "kong"
    self.meldFrom = claimed and b.from or nil
    self.claim = nil
    self.options = nil
    self.turn = seat
    self.counts[seat] = self.counts[seat] - (FROM_HAND[b.kind] or 0)
    if b.kind == "addedKong" then
        for _, m in ipairs(self.melds[seat]) do
            if m.kind == "pung" and m.tiles[1] == b.tile then
                m.kind, m.tiles = "kong", b.tiles
            end
        end
    else
        table.insert(self.melds[seat], { kind = b.kind, tiles = b.tiles, from = b.from })
    end
    if b.kind == "chow" or b.kind == "pung" or b.kind == "kong" then
        local river = self.rivers[b.from]
        if river[#river] == b.tile then table.remove(river) end
        self.lastDiscard = nil
        local word = MELD_WORDS[b.kind]
        self.news = self:ClaimLost(seat, word, b.tile)
            or (seat ~= self.seat and string.format("%s calls %s", self:Name(seat), word))
            or nil
    else
        self.news = seat ~= self.seat and string.format("%s declares a kong", self:Name(seat)) or nil
    end
    self.myClaim = nil
    if seat == self.seat then
        self:MergeDrawn()
        local taken = Tiles.Sorted(b.tiles)
        if b.kind == "addedKong" then taken = { b.tile }
        elseif b.kind ~= "concealedKong" then Tiles.RemoveOne(taken, b.tile) end
        for _, t in ipairs(taken) do Tiles.RemoveOne(self.hand, t) end
    end
end

function TableState:onWin(b)
    self.phase = "ended"
    self.turn = b.seat
    self.claim, self.options = nil, nil
    self.news = b.how == "discard" and self:ClaimLost(b.seat, "win", b.tile) or nil
    self.myClaim = nil
    self:SetScores(b.scores)
    b.kind = "win"
    self.result = b
end

function TableState:onDrawnGame(b)
    self.phase = "ended"
    self.claim, self.options = nil, nil
    self.news, self.myClaim = nil, nil
    self:SetScores(b.scores)
    b.kind = "drawn"
    self.result = b
end

--- The last hand of the match was played: the standings and the best hand.
function TableState:onMatchEnd(b)
    self.matchEnd = b
end

--- Whether the match is over (its last hand ended).
function TableState:MatchOver()
    return self.matchEnd ~= nil or (self.result ~= nil and self.result.matchOver ~= nil)
end

--- Every seat's tiles face up after the hand, seat -> list, when the server showed them.
function TableState:OpenHands()
    local r = self.result
    if not r or not r.hands then return nil end
    local open = {}
    for _, h in ipairs(r.hands) do open[h.seat] = h.tiles or {} end
    return open
end

--- The drawn tile joins the rest of the hand, in order.
function TableState:MergeDrawn()
    if self.drawn then
        table.insert(self.hand, self.drawn)
        table.sort(self.hand)
        self.drawn = nil
    end
end

--- The tiles I hold, the drawn one last.
function TableState:MyTiles()
    local tiles = {}
    for i, t in ipairs(self.hand) do tiles[i] = t end
    if self.drawn then tiles[#tiles + 1] = self.drawn end
    return tiles
end

function TableState:IsMyTurn()
    return self.phase == "turn" and self.turn == self.seat and self.options ~= nil
end

return TableState
