// The chat backend's one request from players (routed by their connector): "say" sends a line to the players
// of the speaker's room, on every connector, as "onChat" {from, text}. The limits on what a player may say
// are checked here, where every line passes whichever connector it came through: a line is one line of at
// most MAX_TEXT characters, and a player gets a burst of BURST lines, then one more every REFILL_MS (a
// player of the load tool, one line every half second, stays inside it).
'use strict';
const { cleanText, nameOf, MAX_TEXT } = require('../../../chatRules');
const lobbyOf = require('../lobby');

const BURST = 5;
const REFILL_MS = 400;
// Speakers whose allowance is full again are forgotten once the table grows past this.
const SWEEP_AT = 10000;

class ChatHandler {
  constructor(app, now = Date.now) {
    this.lobby = lobbyOf(app);
    this.now = now;
    this.allowance = new Map(); // uid -> { tokens, at }
  }

  // Takes one line from the speaker's allowance; false when it is used up.
  take(uid) {
    const now = this.now();
    const a = this.allowance.get(uid) || { tokens: BURST, at: now };
    a.tokens = Math.min(BURST, a.tokens + (now - a.at) / REFILL_MS);
    a.at = now;
    if (a.tokens < 1) {
      this.allowance.set(uid, a);
      return false;
    }
    a.tokens -= 1;
    this.allowance.set(uid, a);
    if (this.allowance.size > SWEEP_AT) this.sweep(now);
    return true;
  }

  sweep(now) {
    for (const [uid, a] of this.allowance) {
      if (a.tokens + (now - a.at) / REFILL_MS >= BURST) this.allowance.delete(uid);
    }
  }

  async say(msg, session) {
    if (!session.uid) return { code: 403, error: 'enter the lobby first' };
    const text = cleanText(msg && msg.text, Infinity);
    if (!text) return { code: 400, error: 'a text is required' };
    if ([...text].length > MAX_TEXT) return { code: 413, error: 'a line has at most ' + MAX_TEXT + ' characters' };
    if (!this.take(session.uid)) return { code: 429, error: 'too many lines: wait a moment' };
    if (!this.lobby.say(session.uid, { from: nameOf(session.uid), text })) return { code: 403, error: 'enter the lobby first' };
    return { code: 200 };
  }
}

exports.default = app => new ChatHandler(app);
