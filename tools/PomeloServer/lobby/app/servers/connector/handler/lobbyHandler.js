// The lobby's two requests: "enter" joins the lobby channel under a name, "say" sends a chat line to it.
// Everyone in the channel gets "onChat" {from, text} for each line and "onOnline" {online} when the count
// of players changes.
'use strict';

const MAX_NAME = 16;
const MAX_TEXT = 120;
const RECENT = 20;
const recent = [];

function clean(value, max) {
  return typeof value === 'string' ? value.replace(/[\u0000-\u001f]/g, ' ').trim().slice(0, max) : '';
}

// Every method of a handler is a route, so the helpers live outside it.
function lobbyOf(app) {
  return app.get('channelService').getChannel('lobby', true);
}

function nameOf(uid) {
  return uid.slice(0, uid.lastIndexOf('#'));
}

class LobbyHandler {
  constructor(app) {
    this.app = app;
  }

  async enter(msg, session) {
    const name = clean(msg.name, MAX_NAME);
    if (!name) return { code: 400, error: 'a name is required' };
    if (session.uid) return { code: 409, error: 'already in the lobby' };
    const uid = name + '#' + session.id;
    await new Promise((resolve, reject) => session.bind(uid, err => (err ? reject(err) : resolve())));
    const sid = this.app.getServerId();
    const channel = lobbyOf(this.app);
    channel.add(uid, sid);
    session.on('closed', () => {
      channel.leave(uid, sid);
      channel.pushMessage('onOnline', { online: channel.getUserAmount() });
    });
    const online = channel.getUserAmount();
    channel.pushMessage('onOnline', { online });
    return { code: 200, online, recent };
  }

  async say(msg, session) {
    if (!session.uid) return { code: 403, error: 'enter the lobby first' };
    const text = clean(msg.text, MAX_TEXT);
    if (!text) return { code: 400, error: 'a text is required' };
    const line = { from: nameOf(session.uid), text };
    recent.push(line);
    if (recent.length > RECENT) recent.shift();
    lobbyOf(this.app).pushMessage('onChat', line);
    return { code: 200 };
  }
}

// The framework's loader takes a handler file's "default" export as the factory of its handler.
exports.default = app => new LobbyHandler(app);
